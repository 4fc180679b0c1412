using Engine;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every notice it gets as "name.Notice" and can run a test's action on any of them.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Events = [];

    public Dictionary<string, Action<Recorder>> On { get; } = [];

    private void Note(string what)
    {
        Events.Add($"{Name}.{what}");
        if (On.TryGetValue(what, out var act))
        {
            act(this);
        }
    }

    // Actions for Awake are set before the component exists, through this static hook.
    public static Action<Recorder>? NextAwake { get; set; }

    protected override void Awake()
    {
        var hook = NextAwake;
        NextAwake = null;
        hook?.Invoke(this);
        Note("Awake");
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");

    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    protected override void OnApplicationQuit() => Note("Quit");
}
