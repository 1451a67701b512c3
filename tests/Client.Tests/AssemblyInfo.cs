// Classes without a collection use the client's singletons and hooks: they run one at a time in
// the default collection. Classes that share no static state (a separate process, pure functions)
// name a collection of their own and run beside them (tests/Shared/ProcessStaticsFramework.cs).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
[assembly: Xunit.TestFramework("Tests.Shared.ProcessStaticsFramework", "Client.Tests")]
