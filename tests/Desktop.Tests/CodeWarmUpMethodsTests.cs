using System.Reflection;
using System.Runtime;

namespace PageLife.Desktop.Tests;

/// <summary>
/// What the warm-up compiles ahead is ready at its first call: the call compiles nothing more on the calling thread.
/// Each case has classes of its own, called nowhere else, so that nothing else compiled them first.
/// </summary>
public sealed class CodeWarmUpMethodsTests
{
    public interface IStep
    {
        int Step(int x);
    }

    public sealed class Implementing : IStep
    {
        public int Step(int x) => x * 3 + 1;
    }

    public class Opening
    {
        public virtual int Step(int x) => x + 7;
    }

    public sealed class Overriding : Opening
    {
        public override int Step(int x) => x + 8;
    }

    public struct Stepping : IStep
    {
        public int Bias;

        public readonly int Step(int x) => x + 5 + Bias;
    }

    public sealed class Plain
    {
        public int Bias;

        public int Step(int x) => x + 9 + Bias;
    }

    public sealed class Unprepared : IStep
    {
        public int Step(int x) => x * 5 + 2;
    }

    // Typed as the engine sees them, so that each call goes through the interface or the base.
    private static readonly IStep[] Steps = [new Implementing(), new Stepping(), new Unprepared()];
    private static readonly Opening[] Bases = [new Opening(), new Overriding()];
    private static readonly Plain PlainStep = new();

    public static TheoryData<string> Cases => ["an interface's method", "a virtual method a class opens", "an override", "a struct's interface method", "a plain method"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_method_the_warm_up_prepared_compiles_nothing_at_its_first_call(string kind)
    {
        // The objects are made first, as the app's are by the time its warm-up runs.
        Assert.True(Steps.Length + Bases.Length > 0 && PlainStep.Bias == 0);
        var (method, call) = Case(kind);

        Assert.True(CodeWarmUp.TryPrepare(method), $"{kind} was not prepared");
        // The test's own call is compiled ahead too, so that only the method itself is measured.
        Assert.True(CodeWarmUp.TryPrepare(call.Method));
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = call();
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.True(result > 0);
        Assert.Equal(0, compiled);
    }

    [Fact]
    public void Without_the_warm_up_the_first_call_compiles_the_method()
    {
        Assert.Equal(3, Steps.Length);
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = Steps[2].Step(1);

        Assert.Equal(7, result);
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - before >= 1, "the measure would not see a method compiled at its call");
    }

    private static (MethodBase Method, Func<int> Call) Case(string kind) => kind switch
    {
        "an interface's method" => (typeof(Implementing).GetMethod(nameof(IStep.Step))!, () => Steps[0].Step(1)),
        "a virtual method a class opens" => (typeof(Opening).GetMethod(nameof(Opening.Step))!, () => Bases[0].Step(1)),
        "an override" => (typeof(Overriding).GetMethod(nameof(Opening.Step))!, () => Bases[1].Step(1)),
        "a struct's interface method" => (typeof(Stepping).GetMethod(nameof(IStep.Step))!, () => Steps[1].Step(1)),
        _ => (typeof(Plain).GetMethod(nameof(Plain.Step))!, () => PlainStep.Step(1)),
    };
}
