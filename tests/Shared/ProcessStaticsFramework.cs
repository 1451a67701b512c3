using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tests.Shared;

/// <summary>
/// The test framework of the test assemblies. Every class without a <see cref="CollectionAttribute"/>
/// stands in the assembly's one default collection, whose classes run one after another and each
/// holds <see cref="ProcessStatics"/> from its first test's construction to its last test's disposal:
/// they may use the process's static state (the engine, the client's singletons) as they like.
/// A class in a named collection runs beside them; it shares no static state, or holds
/// <see cref="ProcessStatics"/> for the moments it needs it (a screenshot test lays its window out
/// headless, then runs the host process without it).
/// </summary>
/// <remarks>
/// Each assembly names it with <c>[assembly: TestFramework("Tests.Shared.ProcessStaticsFramework", ASSEMBLY)]</c>
/// beside <c>[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]</c>.
/// </remarks>
public sealed class ProcessStaticsFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sources, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, executionMessageSink, executionOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    private sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageBus messageBus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, messageBus, orderer, aggregator, cancellation)
    {
        protected override async Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases)
        {
            if (@class.GetCustomAttributes(typeof(CollectionAttribute)).Any()) return await base.RunTestClassAsync(testClass, @class, testCases);
            using (await ProcessStatics.Hold()) return await base.RunTestClassAsync(testClass, @class, testCases);
        }
    }
}

/// <summary>
/// The process's static state (the engine, the client's singletons and hooks) as one thing to hold:
/// the classes of the default collection hold it while they run; a class in a named collection
/// holds it around the part of a test that uses it.
/// </summary>
public static class ProcessStatics
{
    // First come, first served: the waiters of an asynchronous wait are released in order.
    private static readonly SemaphoreSlim s_gate = new(1, 1);

    /// <summary>Waits until no one else holds the static state; holds it until the result is disposed.</summary>
    public static async Task<IDisposable> Hold()
    {
        await s_gate.WaitAsync();
        return new Held();
    }

    private sealed class Held : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0) s_gate.Release();
        }
    }
}
