using Felt;

/// <summary>Spins the object about the vertical axis at 100° a second.</summary>
public class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.y += 100f * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
