using Felt;

namespace Hexcore;

/// <summary>The framework's helpers for effects: particle systems scaled or ordered as a whole, and the two scene switches of 3D engines this canvas engine has no use for.</summary>
public static partial class HxTool
{
    /// <summary>Scales every particle system under <paramref name="gameObj"/>: start size and speed, gravity and the shape's radius.</summary>
    public static void ScaleParticleSystem(SceneObject gameObj, float scale)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        foreach (var ps in gameObj.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.main.startSize = Scaled(ps.main.startSize, scale);
            ps.main.startSpeed = Scaled(ps.main.startSpeed, scale);
            ps.main.gravityModifier *= scale;
            ps.shape.radius *= scale;
        }
    }

    /// <summary>Gives every particle system under <paramref name="gameObj"/> its own material with the render queue <paramref name="renderQueue"/>.</summary>
    public static void SetParticleSystemRenderQueue(SceneObject gameObj, int renderQueue)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        foreach (var ps in gameObj.GetComponentsInChildren<ParticleSystem>(true))
        {
            var material = ps.material is { IsDestroyed: false } shared ? new Material(shared) : new Material(Shader.Find(DefaultShader) ?? throw new InvalidOperationException("The engine's default UI shader is missing."));
            material.renderQueue = renderQueue;
            ps.material = material;
        }
    }

    /// <summary>
    /// Static batching belongs to 3D engines; the canvas draws every object the same way, so nothing
    /// changes. Said once in the log, so that a script that counts on it learns why.
    /// </summary>
    public static void SetStaticRecursively(SceneObject gameObj)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        WarnOnce("SetStaticRecursively: this engine has no static batching; the objects are drawn as before.");
    }

    /// <summary>The engine has no colliders, so there is no collider centre to move. Said once in the log.</summary>
    public static void AdjustCollidersCenterZ(SceneObject gameObj, float z)
    {
        ArgumentNullException.ThrowIfNull(gameObj);
        WarnOnce("AdjustCollidersCenterZ: this engine has no colliders; nothing was moved.");
    }

    private const string DefaultShader = "UI/Default";

    private static ParticleRange Scaled(ParticleRange range, float scale) => new(range.min * scale, range.max * scale);

    private static void WarnOnce(string text)
    {
        if (Casino.Host.MediaState.Current.Warned.Add(text))
        {
            Log.Warning(text);
        }
    }
}
