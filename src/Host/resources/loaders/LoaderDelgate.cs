namespace Hexcore;

/// <summary>A loader's completion call-back: whether it succeeded, and its result (null on failure).</summary>
public delegate void LoaderDelgate(bool isOk, object? resultObject);
