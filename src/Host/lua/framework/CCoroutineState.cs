/// <summary>The outcome a task hands back to a script: whether it went well, and what it produced.</summary>
public class CCoroutineState
{
    public bool IsOk { get; set; }

    public object? Param { get; set; }
}
