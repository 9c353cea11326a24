namespace Felt.Spine;

/// <summary>A bone or constraint in the skeleton's update order.</summary>
public interface IUpdatable
{
    bool Active { get; }

    void Update();
}
