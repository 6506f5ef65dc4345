using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Plinkmore.Tests.Shared.ShuffledTestFramework", ShuffledOrderAssembly.Name)]
[assembly: Xunit.TestCaseOrderer("Plinkmore.Tests.Shared.ShuffledTestCaseOrderer", ShuffledOrderAssembly.Name)]

/// <summary>The test assembly this file is compiled into, for xunit's attributes.</summary>
static class ShuffledOrderAssembly
{
#if PLATFORM_TESTS
    public const string Name = "Plinkmore.Platform.Tests";
#elif SERVER_TESTS
    public const string Name = "Plinkmore.Server.Tests";
#elif DESKTOP_TESTS
    public const string Name = "Plinkmore.Desktop.Tests";
#else
    public const string Name = "Plinkmore.Tests";
#endif
}

namespace Plinkmore.Tests.Shared
{
    /// <summary>
    /// With PLINKMORE_TEST_SHUFFLE set to a number, the tests run in an order drawn from that seed:
    /// classes and the tests within them, so a test that leans on another's leftovers shows. Without
    /// it the order is xunit's own.
    /// </summary>
    static class Shuffle
    {
        public const string Variable = "PLINKMORE_TEST_SHUFFLE";

        public static int? Seed =>
            int.TryParse(Environment.GetEnvironmentVariable(Variable), out int seed) ? seed : null;

        public static List<T> Order<T>(IEnumerable<T> items, int seed)
        {
            var list = items.ToList();
            var random = new Random(seed);
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
            return list;
        }
    }

    public sealed class ShuffledTestFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
    {
        protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
            new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

        sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
        {
            // Classes run in the order their first test comes in.
            protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
                base.RunTestCases(Shuffle.Seed is int seed ? Shuffle.Order(testCases, seed) : testCases, executionMessageSink, executionOptions);
        }
    }

    public sealed class ShuffledTestCaseOrderer(IMessageSink diagnosticMessageSink) : ITestCaseOrderer
    {
        readonly DefaultTestCaseOrderer _default = new(diagnosticMessageSink);

        public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
            Shuffle.Seed is int seed ? Shuffle.Order(testCases, seed ^ 0x5f3759df) : _default.OrderTestCases(testCases);
    }
}
