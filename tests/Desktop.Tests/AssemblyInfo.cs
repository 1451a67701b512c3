// The host drives the one engine of the process.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

// The desktop host runs on desktop Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
