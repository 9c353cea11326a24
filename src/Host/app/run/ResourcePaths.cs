using Hexcore;

namespace Casino.Host;

/// <summary>The resource module's roots as computed once for a run.</summary>
internal sealed record ResourcePaths(string BundlesPathRelative, string DocumentResourcesPath, ResourceRoots Roots);
