namespace Felt;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (but the objects kept on load) and makes the new one active.</summary>
    Single = 0,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive = 1,
}
