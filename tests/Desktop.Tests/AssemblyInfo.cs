// Classes that run the host in this process run one at a time in the default collection; classes
// that start it as a process of its own name a collection of their own and run beside them
// (tests/Shared/ProcessStaticsFramework.cs).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
[assembly: Xunit.TestFramework("Tests.Shared.ProcessStaticsFramework", "Desktop.Tests")]

// The desktop host runs on desktop Linux.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
