namespace Casino.Server.Cli;

/// <summary>The casino server did not start for a reason the operator can fix; the message says how.</summary>
public sealed class CasinoStartException(string message, Exception? inner = null) : Exception(message, inner);
