using Hexcore;

namespace Casino.Host;

/// <summary>The resource module's roots as <see cref="ResourcePathResolver"/> computes them once for a run.</summary>
internal sealed record ResourcePaths(string BundlesPathRelative, string DocumentResourcesPath, ResourceRoots Roots);
