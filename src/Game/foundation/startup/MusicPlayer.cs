using System.Collections;
using Engine;

namespace App;

/// <summary>
/// The background playlist on the persistent object tagged "MusicPlayer": it starts with the second
/// track, plays the list in order and then random tracks, for the whole run of its world.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    private const float PollSeconds = 0.5f;

    /// <summary>The world's playing list; cleared when that player is destroyed.</summary>
    public static MusicPlayer? instance
    {
        get => WorldState.Global<StateSlot<MusicPlayer, MusicPlayer>>()?.Value;
        set => WorldState.RequireWorld(nameof(MusicPlayer)).Globals.GetOrAdd(static () => new StateSlot<MusicPlayer, MusicPlayer>()).Value = value;
    }

    public AudioSource? MpPlayer;
    public AudioClip?[] Clips = Array.Empty<AudioClip?>();
    public int num;

    protected override void Awake()
    {
        if (instance.Alive())
        {
            Destroy(GameObject);
        }
        else
        {
            instance = this;
        }
        if (Transform.Parent is null) World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        MpPlayer ??= GetComponent<AudioSource>();
        if (Clips is null || Clips.Length == 0 || MpPlayer is null)
        {
            Log.Warning(this, "MusicPlayer '{0}': there is no playlist or no audio source; no music plays.", GameObject.GetFullPath());
            return;
        }
        // The list opens with its second track; a list of one plays that one.
        num = Math.Min(1, Clips.Length - 1);
        PlayCurrent();
        StartRoutine(Watch());
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            // Game time: while paused the watcher practically stops, so no new track starts.
            while (MpPlayer.Alive() && MpPlayer!.IsPlaying) yield return Wait.Seconds(PollSeconds);
            num++;
            if (num >= Clips.Length) num = World.Random.Range(0, Clips.Length);
            PlayCurrent();
            yield return Wait.Seconds(PollSeconds);
        }
    }

    private void PlayCurrent()
    {
        if (!MpPlayer.Alive()) return;
        MpPlayer!.Loop = false;
        MpPlayer.Clip = Clips[num];
        MpPlayer.Play();
    }
}
