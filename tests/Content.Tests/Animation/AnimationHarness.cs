using System.Numerics;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Tests.Animation;

/// <summary>Records every animation event the game's controllers fire, as "Name" or "Name(arg)".</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<string> Fired = new();

    public int Count(string name) => Fired.Count(f => f == name || f.StartsWith(name + "(", StringComparison.Ordinal));

    [CallableByName] private void OnOpenDoor() => Fired.Add("OnOpenDoor");
    [CallableByName] private void OnCloseDoor() => Fired.Add("OnCloseDoor");
    [CallableByName] private void OnThrowOutDriver() => Fired.Add("OnThrowOutDriver");
    [CallableByName] private void OnGetOffBike() => Fired.Add("OnGetOffBike");
    [CallableByName] private void OnSoundStart(int i) => Fired.Add($"OnSoundStart({i})");
    [CallableByName] private void OnSwing() => Fired.Add("OnSwing");
    [CallableByName] private void OnStrike(int i) => Fired.Add($"OnStrike({i})");
    [CallableByName] private void OnEffectStart(string s) => Fired.Add($"OnEffectStart({s})");
    [CallableByName] private void OnPunch() => Fired.Add("OnPunch");
    [CallableByName] private void OnKick() => Fired.Add("OnKick");
    [CallableByName] private void OffKick() => Fired.Add("OffKick");
    [CallableByName] private void OnThrowGrenade() => Fired.Add("OnThrowGrenade");
    [CallableByName] private void OnStormAnimationReady() => Fired.Add("OnStormAnimationReady");
    [CallableByName] private void vypniPartikly() => Fired.Add("vypniPartikly");
    [CallableByName] private void partikly() => Fired.Add("partikly");
    [CallableByName] private void OnSound() => Fired.Add("OnSound");
    [CallableByName] private void OnJump() => Fired.Add("OnJump");
    [CallableByName] private void OnLand() => Fired.Add("OnLand");
}

/// <summary>
/// One human (or prop) on flat ground on a manual clock: the test sets parameters the way the game's components do,
/// steps frames, and reads the base layer's states visited and the events fired.
/// </summary>
internal sealed class AnimationHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Dictionary<int, string> names = new();

    public AnimationHarness(float height = 1.8f, Func<GameObject, Animator>? build = null)
    {
        Runner = new HeadlessRunner();
        GameObject root = null!;
        Runner.Start(b =>
        {
            root = b.CreateObject("Human");
            if (build is null)
            {
                var body = HumanBodyBuilder.Build(root, height);
                Animator = body.Animator;
                Rig = body.Rig;
                Body = body;
            }
            else Animator = build(root);
            Events = root.AddComponent<EventLog>();
        });
        Root = root;
        foreach (var layer in Animator.Controller!.Layers)
            foreach (var s in layer.States) names[s.FullPathHash] = s.FullPath;
        Visited.Add(Current());
        if (Animator.Controller == HumanAnimatorController.Shared) Animator.SetBool("OnGround", true);
    }

    public HeadlessRunner Runner { get; }
    public GameObject Root { get; }
    public Animator Animator { get; private set; } = null!;
    public HumanRig? Rig { get; private set; }
    public HumanBody? Body { get; private set; }
    public EventLog Events { get; private set; } = null!;

    /// <summary>Base-layer states in the order they became current or next, without repeats in a row.</summary>
    public List<string> Visited { get; } = new();

    public string Current(int layer = 0) => NameOf(Animator.GetCurrentState(layer).FullPathHash);

    public string Next(int layer = 0) => NameOf(Animator.GetNextState(layer).FullPathHash);

    public string NameOf(int hash) => hash == 0 ? "-" : names.GetValueOrDefault(hash, "?");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runner.Step(Frame);
            Note(Animator.IsInTransition(0) ? Next() : Current());
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until the base layer's current state is <paramref name="path"/> (or the time runs out).</summary>
    public bool StepUntil(string path, float maxSeconds = 10f)
    {
        for (int i = 0; i < maxSeconds / Frame; i++)
        {
            if (Current() == path && !Animator.IsInTransition(0)) return true;
            Step();
        }
        return Current() == path;
    }

    /// <summary>Steps until the base layer settles in <paramref name="path"/> and asserts it got there.</summary>
    public void Reach(string path, float maxSeconds = 10f) =>
        Assert.True(StepUntil(path, maxSeconds), $"never reached {path}; visited {string.Join(" > ", Visited)}");

    /// <summary>The states visited since the last call, then forgets them (the current one stays as the start).</summary>
    public List<string> TakeVisited()
    {
        var list = Visited.ToList();
        Visited.Clear();
        Visited.Add(Current());
        return list;
    }

    private void Note(string state)
    {
        if (Visited.Count == 0 || Visited[^1] != state) Visited.Add(state);
    }

    public Vector3 BonePosition(HumanBone bone) => Animator.GetBoneTransform(bone)!.Position;

    public void Dispose() => Runner.Dispose();
}
