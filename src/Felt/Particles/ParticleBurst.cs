namespace Felt;

/// <summary>A number of particles emitted at once at <see cref="time"/> into the cycle, repeated <see cref="cycleCount"/> times every <see cref="repeatInterval"/> seconds.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycleCount = cycleCount;
        this.repeatInterval = repeatInterval;
    }
}
