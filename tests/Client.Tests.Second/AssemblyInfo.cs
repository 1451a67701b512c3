// The folders download, net, resources, ui and widgets of tests/Client.Tests, in a process of their
// own beside Client.Tests. As there, classes without a collection use the client's singletons and
// hooks and run one at a time in the default collection; classes that share no static state name a
// collection of their own and run beside them (tests/Shared/ProcessStaticsFramework.cs).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
[assembly: Xunit.TestFramework("Tests.Shared.ProcessStaticsFramework", "Client.Tests.Second")]
