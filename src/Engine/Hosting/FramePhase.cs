namespace Engine.Hosting;

/// <summary>The phases of <see cref="GameEngine.Frame"/>, in their order; a fixed step's phases repeat once per step.</summary>
internal enum FramePhase
{
    /// <summary>Time, the backend's poll, the input feeds and touches, the simulated SDKs and first-frame hooks.</summary>
    InputAndStarts,

    /// <summary>The early every-frame hooks, which turn the frame's input into what the physics steps read.</summary>
    EarlyFrameHooks,

    /// <summary>The physics-step hooks of one fixed step.</summary>
    StepHooks,

    /// <summary>One physics step (the engine's sync and the library's step).</summary>
    PhysicsStep,

    /// <summary>The trigger and collision events of one fixed step.</summary>
    PhysicsEvents,

    /// <summary>Button presses and clicks from the frame's touches and pointer (click hooks run here).</summary>
    UiEvents,

    FrameHooks,

    Routines,

    Tweens,

    /// <summary>After-every-frame hooks and the virtual cameras.</summary>
    LateHooksAndCameras,

    /// <summary>The immediate-mode GUI hooks, which queue the labels drawn last.</summary>
    GuiHooks,

    /// <summary>The backend brings the sound up to date with the frame's audio sources.</summary>
    Audio,

    /// <summary>Drawing, deferred destruction and scene loads.</summary>
    DrawAndEnd,
}

/// <summary>
/// Told where each phase of a frame ends, on the engine's thread (benchmarks time the phases with it). It must not
/// change the engine: it only watches.
/// </summary>
internal interface IFramePhaseObserver
{
    void FrameBegan(GameEngine engine);

    void PhaseEnded(GameEngine engine, FramePhase phase);
}
