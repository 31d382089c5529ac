namespace Showroom.Platform.Engine;

/// <summary>
/// Calls one per-frame hook on every running behaviour of a snapshot. A hook that throws is
/// logged as <see cref="World.Guard"/> logs it, and the walk goes on with the next behaviour.
/// </summary>
/// <remarks>
/// Hot: it runs for every behaviour in every frame. The hook is called directly (a delegate per
/// call, as Guard takes, cost several times the hooks themselves), and the loop lives in a method
/// with no exception handler, which would otherwise keep its variables in memory.
/// </remarks>
internal static class FrameHooks
{
    public static void Run<THook>(World world, Behaviour[] receivers)
        where THook : struct, IFrameHook
    {
        var at = 0;
        while (at < receivers.Length)
        {
            try
            {
                CallFrom<THook>(receivers, ref at);
            }
            catch (Exception e)
            {
                world.LogHookFailure(receivers[at], THook.Name, e);
                at++;
            }
        }
    }

    /// <summary>Calls the hook from <paramref name="at"/> on; <paramref name="at"/> names the one being called, so a failure can be placed.</summary>
    private static void CallFrom<THook>(Behaviour[] receivers, ref int at)
        where THook : struct, IFrameHook
    {
        for (var i = at; i < receivers.Length; i++)
        {
            var b = receivers[i];
            if (b.Running)
            {
                at = i;
                THook.Call(b);
            }
        }

        at = receivers.Length;
    }
}

/// <summary>One per-frame hook, as a type, so each walk is compiled with its call inlined.</summary>
internal interface IFrameHook
{
    static abstract string Name { get; }

    static abstract void Call(Behaviour b);
}

internal readonly struct FixedStepHook : IFrameHook
{
    public static string Name => nameof(Behaviour.OnFixedStep);

    public static void Call(Behaviour b) => b.OnFixedStep();
}

internal readonly struct FrameHook : IFrameHook
{
    public static string Name => nameof(Behaviour.OnFrame);

    public static void Call(Behaviour b) => b.OnFrame();
}

internal readonly struct AfterFrameHook : IFrameHook
{
    public static string Name => nameof(Behaviour.OnAfterFrame);

    public static void Call(Behaviour b) => b.OnAfterFrame();
}
