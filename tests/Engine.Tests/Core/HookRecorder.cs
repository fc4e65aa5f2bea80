namespace Engine.Tests.Core;

// A behaviour that writes every hook it receives into a shared list, for order assertions.
internal class HookRecorder : Behaviour
{
    // Not authored, so a copy made by Instantiate keeps a journal of its own.
    [NotAuthored]
    public List<string> Journal = new();

    public string Label = "";

    public Action<string>? OnHook;

    private string Tag => Label.Length > 0 ? Label : SceneObject.Name;

    private void Note(string hook)
    {
        Journal.Add($"{Tag}.{hook}");
        OnHook?.Invoke(hook);
    }

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnabled() => Note("enable");

    protected internal override void OnDisabled() => Note("disable");

    protected internal override void OnFirstFrame() => Note("first");

    protected internal override void OnPhysicsStep() => Note("physics");

    protected internal override void OnFrame() => Note("frame");

    protected internal override void OnLateFrame() => Note("late");

    protected internal override void OnGui() => Note("gui");

    protected internal override void OnDestroyed() => Note("destroyed");
}
