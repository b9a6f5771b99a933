// One factory per arity: each turns a typed native function into an overload that reads its
// arguments straight off the stack (no reflection, no boxing of value types).
namespace Shell.Platform.Lua;

public static partial class Overloads
{
    /// <summary>
    /// No slot holds a receiver at arity 0, so instance changes nothing here; in Dispatch this form
    /// is taken only when the stack is empty.
    /// </summary>
    public static Overload Action(Action f, bool instance = false) =>
        new(0, static s => true, s => { f(); return 0; }, 0);
    /// <summary>
    /// The lambda returns 1 for the single value it pushed, and Results declares the same count;
    /// the two must stay in step.
    /// </summary>
    public static Overload Func<TR>(Func<TR> f, bool instance = false) =>
        new(0, static s => true, s => { s.Push(f()); return 1; }, 1);

    /// <summary>
    /// The receiver counts towards the arity: an instance method without parameters has arity 1 and
    /// reads its object from slot 1 through SelfOf, while a static one reads an ordinary argument
    /// there.
    /// </summary>
    public static Overload Action<A1>(Action<A1> f, bool instance = false) => instance
        ? new(1, static s => s.IsSelf<A1>(1), s => { f(s.SelfOf<A1>(1)); return 0; }, 0)
        : new(1, static s => s.Is<A1>(1), s => { f(s.To<A1>(1)); return 0; }, 0);
    /// <summary>
    /// f runs before Push, so if it throws, nothing has been pushed.
    /// </summary>
    public static Overload Func<A1, TR>(Func<A1, TR> f, bool instance = false) => instance
        ? new(1, static s => s.IsSelf<A1>(1), s => { s.Push(f(s.SelfOf<A1>(1))); return 1; }, 1)
        : new(1, static s => s.Is<A1>(1), s => { s.Push(f(s.To<A1>(1))); return 1; }, 1);

    /// <summary>
    /// The slot tests run left to right and stop at the first failure, so slot 2 is not tested when
    /// slot 1 is refused.
    /// </summary>
    public static Overload Action<A1, A2>(Action<A1, A2> f, bool instance = false) => instance
        ? new(2, static s => s.IsSelf<A1>(1) && s.Is<A2>(2), s => { f(s.SelfOf<A1>(1), s.To<A2>(2)); return 0; }, 0)
        : new(2, static s => s.Is<A1>(1) && s.Is<A2>(2), s => { f(s.To<A1>(1), s.To<A2>(2)); return 0; }, 0);
    /// <summary>
    /// When two forms share an arity and both tests accept the stack, Dispatch takes the one listed
    /// first, so narrower forms belong before wider ones.
    /// </summary>
    public static Overload Func<A1, A2, TR>(Func<A1, A2, TR> f, bool instance = false) => instance
        ? new(2, static s => s.IsSelf<A1>(1) && s.Is<A2>(2), s => { s.Push(f(s.SelfOf<A1>(1), s.To<A2>(2))); return 1; }, 1)
        : new(2, static s => s.Is<A1>(1) && s.Is<A2>(2), s => { s.Push(f(s.To<A1>(1), s.To<A2>(2))); return 1; }, 1);

    /// <summary>
    /// Only slot 1 depends on instance; slots 2 and 3 are tested and read alike in both branches.
    /// </summary>
    public static Overload Action<A1, A2, A3>(Action<A1, A2, A3> f, bool instance = false) => instance
        ? new(3, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3), s => { f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3)); return 0; }, 0)
        : new(3, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3), s => { f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3)); return 0; }, 0);
    /// <summary>
    /// The test keeps nothing for the call, which reads each slot again, so both must name the same
    /// type for a slot. A member with a single form is called without its test, because Dispatch
    /// then returns Invoke itself.
    /// </summary>
    public static Overload Func<A1, A2, A3, TR>(Func<A1, A2, A3, TR> f, bool instance = false) => instance
        ? new(3, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3), s => { s.Push(f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3))); return 1; }, 1)
        : new(3, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3), s => { s.Push(f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3))); return 1; }, 1);

    /// <summary>
    /// C# evaluates arguments in order before the call, so a read that throws stops f from running
    /// at all.
    /// </summary>
    public static Overload Action<A1, A2, A3, A4>(Action<A1, A2, A3, A4> f, bool instance = false) => instance
        ? new(4, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4), s => { f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4)); return 0; }, 0)
        : new(4, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4), s => { f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4)); return 0; }, 0);
    /// <summary>
    /// Dispatch compares the arity with the exact stack top: three arguments after a receiver make
    /// 4 and fit, while leaving out the last makes 3 and needs a form of its own.
    /// </summary>
    public static Overload Func<A1, A2, A3, A4, TR>(Func<A1, A2, A3, A4, TR> f, bool instance = false) => instance
        ? new(4, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4), s => { s.Push(f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4))); return 1; }, 1)
        : new(4, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4), s => { s.Push(f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4))); return 1; }, 1);

    /// <summary>
    /// The test lambdas are static and capture nothing; the call lambdas capture f, so each
    /// overload holds on to its own delegate.
    /// </summary>
    public static Overload Action<A1, A2, A3, A4, A5>(Action<A1, A2, A3, A4, A5> f, bool instance = false) => instance
        ? new(5, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5), s => { f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5)); return 0; }, 0)
        : new(5, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5), s => { f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5)); return 0; }, 0);
    /// <summary>
    /// The arity, the highest slot number and the count of A parameters must agree, here 5 in each
    /// branch.
    /// </summary>
    public static Overload Func<A1, A2, A3, A4, A5, TR>(Func<A1, A2, A3, A4, A5, TR> f, bool instance = false) => instance
        ? new(5, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5), s => { s.Push(f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5))); return 1; }, 1)
        : new(5, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5), s => { s.Push(f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5))); return 1; }, 1);

    /// <summary>
    /// With instance set, the six slots leave room for five arguments after the receiver.
    /// </summary>
    public static Overload Action<A1, A2, A3, A4, A5, A6>(Action<A1, A2, A3, A4, A5, A6> f, bool instance = false) => instance
        ? new(6, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5) && s.Is<A6>(6), s => { f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5), s.To<A6>(6)); return 0; }, 0)
        : new(6, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5) && s.Is<A6>(6), s => { f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5), s.To<A6>(6)); return 0; }, 0);
    /// <summary>
    /// TR comes last and is not counted in the arity: seven type parameters, six stack slots.
    /// </summary>
    public static Overload Func<A1, A2, A3, A4, A5, A6, TR>(Func<A1, A2, A3, A4, A5, A6, TR> f, bool instance = false) => instance
        ? new(6, static s => s.IsSelf<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5) && s.Is<A6>(6), s => { s.Push(f(s.SelfOf<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5), s.To<A6>(6))); return 1; }, 1)
        : new(6, static s => s.Is<A1>(1) && s.Is<A2>(2) && s.Is<A3>(3) && s.Is<A4>(4) && s.Is<A5>(5) && s.Is<A6>(6), s => { s.Push(f(s.To<A1>(1), s.To<A2>(2), s.To<A3>(3), s.To<A4>(4), s.To<A5>(5), s.To<A6>(6))); return 1; }, 1);

}
