/*
 * Turns clip names into playable clips by synthesising them in code. Each name maps to a recipe
 * that puts together a Synth from the shared sound recipes, the music composer or the two private
 * builders at the end. Get looks in a shared cache first; on a miss it calls Build, which runs the
 * recipe and converts the result, and then it stores the clip under a lock. Build can also be
 * called directly, and then the cache is neither read nor filled. The name lists for music,
 * footsteps and glass repeat keys of the recipe table, so a renamed key has to be changed in both
 * places.
 */
using Engine;
using static Content.Sounds.SoundRecipes;

namespace Content.Sounds;

/// <summary>
/// Every clip of the game, built from its recipe on first request and kept. Clip names are the keys that
/// templates and settings refer to. Building is deterministic: the same name gives the same samples on every run.
/// </summary>
public static class SoundLibrary
{
    /// <summary>
    /// Each value is a lambda, so filling this table synthesises nothing; the work happens when
    /// Build invokes one. A recipe has to create a new Synth on each call, because the Synth
    /// methods change the instance they are called on. Keys are case-sensitive, and since entries
    /// are set through the indexer, a repeated key silently replaces the earlier recipe instead of
    /// throwing. Watch the argument order: most builders take the seed first, but Gunshot and
    /// Explosion take it after the length, and EngineLoop takes pitch, length, then seed. The table
    /// is only read after it is filled, so lookups need no lock.
    /// </summary>
    private static readonly Dictionary<string, Func<Synth>> Recipes = new(StringComparer.Ordinal)
    {
        // Music, played in turn by the music player.
        ["music_1"] = () => Music.Compose(Music.Tracks[0]),
        ["music_2"] = () => Music.Compose(Music.Tracks[1]),
        ["music_3"] = () => Music.Compose(Music.Tracks[2]),

        // People and the hero.
        ["footstep_1"] = () => Footstep(11, 900f),
        ["footstep_2"] = () => Footstep(12, 1100f),
        ["footstep_3"] = () => Footstep(13, 800f, 1.8f),
        ["footstep_4"] = () => Footstep(14, 1250f, 1.2f),
        ["death_1"] = () => Voice(21, 0.9f, 320f, 140f, 900f),
        ["death_2"] = () => Voice(22, 1.1f, 260f, 110f, 750f),
        ["yell_1"] = () => Voice(23, 0.5f, 280f, 360f, 1100f),
        ["yell_2"] = () => Voice(24, 0.6f, 240f, 300f, 950f),
        ["scream_1"] = () => Voice(25, 0.9f, 600f, 820f, 1800f, 0.12f),
        ["scream_2"] = () => Voice(26, 1.0f, 700f, 560f, 2100f, 0.12f),
        ["scream_3"] = () => Voice(141, 0.85f, 650f, 900f, 1900f, 0.12f),
        ["scream_4"] = () => Voice(142, 0.95f, 760f, 600f, 2000f, 0.12f),
        ["yell_3"] = () => Voice(143, 0.4f, 230f, 290f, 950f),
        ["fight_shout_1"] = () => Voice(27, 0.3f, 220f, 180f, 800f),
        ["fight_shout_2"] = () => Voice(28, 0.35f, 250f, 200f, 900f),
        ["strike_1"] = () => Thud(31, 0.25f, 140f, 1500f),
        ["strike_2"] = () => Thud(32, 0.3f, 120f, 1200f),
        ["miss_1"] = () => Whoosh(33, 0.3f, 500f, 2500f),
        ["ragdoll_thud_1"] = () => Thud(34, 0.35f, 90f),
        ["ragdoll_thud_2"] = () => Thud(35, 0.4f, 70f),

        // Weapons.
        ["shot_pistol"] = () => Gunshot(0.35f, 41, 0.045f, 6000f),
        ["shot_rifle"] = () => Gunshot(0.45f, 42, 0.06f, 7000f, 0.5f),
        ["shot_shotgun"] = () => Gunshot(0.6f, 43, 0.1f, 3500f, 0.7f),
        ["shot_sniper"] = () => Gunshot(0.9f, 44, 0.12f, 8000f, 0.6f),
        ["shot_minigun"] = () => Gunshot(0.15f, 45, 0.025f, 6500f, 0.3f),
        ["shot_rocket"] = () => Whoosh(46, 0.8f, 300f, 1500f),
        ["shot_grenade_launcher"] = () => Thud(47, 0.4f, 180f, 2500f),
        ["reload_start"] = () => Clunk(48, 0.2f, 500f),
        ["reload_end"] = () => Clunk(49, 0.25f, 700f),
        ["ricochet_1"] = () => ToneSweep(58, 0.3f, 3200f, 1400f, Waveform.Sine),
        ["bullet_metal_1"] = () => Clunk(59, 0.2f, 1800f),
        ["bullet_flesh_1"] = () => Thud(60, 0.2f, 110f, 900f),
        ["gun_pickup"] = () => Chime(65, 0.06f, 0.1f, 784f, 1046.5f),
        ["flamethrower_loop"] = () => NoiseLoop(51, 2f, NoiseColour.Pink, 2500f, 150f, 0.4f),
        ["flamethrower_activate"] = () => Whoosh(52, 0.5f, 300f, 2000f),
        ["flamethrower_deactivate"] = () => Whoosh(53, 0.4f, 1800f, 300f),
        ["beam_loop"] = () => Beam(54, 1.5f, 220f),
        ["beam_activate"] = () => ToneSweep(55, 0.4f, 200f, 900f, Waveform.Square),
        ["beam_deactivate"] = () => ToneSweep(56, 0.4f, 900f, 150f, Waveform.Square),
        ["sticky_rocket"] = () => ToneSweep(57, 0.5f, 1500f, 600f),
        ["glass_break_1"] = () => GlassBreak(61),
        ["glass_break_2"] = () => GlassBreak(62),
        ["glass_break_3"] = () => GlassBreak(63),
        ["molotov_fire"] = () => NoiseLoop(64, 2.5f, NoiseColour.Brown, 1500f, 80f, 0.5f),
        ["explosion_1"] = () => Explosion(2.2f, 71),
        ["explosion_2"] = () => Explosion(2.8f, 72, 900f),

        // Vehicles: the car's four-channel engine, and the rest.
        ["engine_low_on"] = () => EngineLoop(55f, 1.5f, 81, 5, 0.3f, 1400f),
        ["engine_low_off"] = () => EngineLoop(50f, 1.5f, 82, 4, 0.35f, 900f),
        ["engine_high_on"] = () => EngineLoop(120f, 1.5f, 83, 6, 0.2f, 3000f),
        ["engine_high_off"] = () => EngineLoop(110f, 1.5f, 84, 4, 0.25f, 2000f),
        ["engine_simple"] = () => EngineLoop(70f, 1.5f, 85),
        // The sports car's engine: higher firing notes, more harmonics and rasp; the high pair is twice the low.
        ["sports_engine_low_on"] = () => EngineLoop(70f, 1.5f, 191, 8, 0.35f, 2200f, 0.03f),
        ["sports_engine_low_off"] = () => EngineLoop(70f, 1.5f, 192, 6, 0.4f, 1400f, 0.03f),
        ["sports_engine_high_on"] = () => EngineLoop(140f, 1.5f, 193, 9, 0.25f, 4200f, 0.02f),
        ["sports_engine_high_off"] = () => EngineLoop(140f, 1.5f, 194, 6, 0.3f, 2800f, 0.02f),
        // The motorbike's engine: a single cylinder's uneven rasp, more harmonics and noise than the car's.
        ["bike_engine_low_on"] = () => EngineLoop(85f, 1.5f, 281, 9, 0.45f, 2600f, 0.05f),
        ["bike_engine_low_off"] = () => EngineLoop(75f, 1.5f, 282, 7, 0.5f, 1700f, 0.05f),
        ["bike_engine_high_on"] = () => EngineLoop(180f, 1.5f, 283, 10, 0.35f, 4800f, 0.04f),
        ["bike_engine_high_off"] = () => EngineLoop(165f, 1.5f, 284, 7, 0.4f, 3200f, 0.04f),
        ["car_crash"] = () => Explosion(1.2f, 86, 3000f).Mix(GlassBreak(87), 0.4f),
        ["door_open"] = () => Clunk(88, 0.3f, 300f),
        ["door_close"] = () => Thud(89, 0.3f, 110f, 1800f),
        ["horn"] = () => new Synth(0.8f, 90).Tone(Waveform.Square, 440f, 0.4f).Tone(Waveform.Square, 554f, 0.35f).LowPass(2500f).Adsr(0.02f, 0.05f, 0.9f, 0.08f).Normalize(0.8f),
        ["skid"] = () => NoiseLoop(91, 1.5f, NoiseColour.White, 4500f, 1500f),
        ["skate_roll"] = () => NoiseLoop(92, 1.5f, NoiseColour.Pink, 900f, 60f, 0.15f),
        ["skate_jump"] = () => Clunk(93, 0.25f, 250f),
        ["skate_land"] = () => Thud(94, 0.3f, 150f, 2000f),
        ["skate_crash"] = () => Thud(95, 0.6f, 90f, 2500f).Mix(Clunk(96, 0.3f, 400f), 0.5f, 0.05f),
        ["mech_engine"] = () => EngineLoop(40f, 2f, 97, 6, 0.3f, 1200f, 0.04f),
        ["mech_footstep"] = () => Thud(98, 0.5f, 60f, 900f),
        ["mech_leg_move"] = () => ToneSweep(99, 0.5f, 150f, 250f, Waveform.Saw),
        ["roller_loop"] = () => EngineLoop(45f, 1.5f, 100, 3, 0.5f, 700f),
        ["airplane_engine"] = () => EngineLoop(95f, 2f, 101, 7, 0.15f, 4000f, 0.01f),
        ["airplane_wind"] = () => NoiseLoop(102, 2f, NoiseColour.Pink, 1200f, 200f),
        ["helicopter_rotor"] = () => RotorLoop(103),
        ["tank_idle"] = () => EngineLoop(35f, 2f, 104, 5, 0.4f, 800f),
        ["tank_drive"] = () => EngineLoop(48f, 2f, 105, 6, 0.5f, 1300f, 0.03f),
        ["garbage_recycle"] = () => EngineLoop(60f, 2f, 106, 3, 0.6f, 1600f, 0.08f),
        ["pitchfork_motor"] = () => EngineLoop(150f, 1.5f, 107, 4, 0.2f, 2500f),
        ["cargo_motor"] = () => EngineLoop(90f, 1.5f, 108, 3, 0.25f, 1800f),
        ["siren_wail"] = () => ToneSweep(211, 1.4f, 620f, 1250f, Waveform.Triangle),
        ["water_spray"] = () => NoiseLoop(212, 1.5f, NoiseColour.White, 5000f, 900f),
        ["dumpster_tip"] = () => Thud(109, 0.8f, 80f, 2000f).Mix(Clunk(110, 0.4f, 250f), 0.6f, 0.2f),
        ["garage_door"] = () => NoiseLoop(111, 2f, NoiseColour.Brown, 1000f, 60f, 0.3f),
        ["prop_break"] = () => Thud(112, 0.4f, 200f, 3500f).Mix(Clunk(113, 0.2f, 900f), 0.5f),

        // Pickups and the HUD.
        ["money_pickup"] = () => Chime(121, 0.07f, 0.12f, 1046.5f, 1318.5f, 1568f),
        ["heal_pickup"] = () => Chime(122, 0.1f, 0.2f, 523.25f, 659.25f, 783.99f, 1046.5f),
        ["armor_pickup"] = () => Chime(123, 0.08f, 0.15f, 392f, 587.33f, 783.99f),
        ["coin_pickup"] = () => Chime(124, 0.06f, 0.1f, 1318.5f, 1975.5f),
        ["rope_throw"] = () => Whoosh(125, 0.4f, 800f, 3000f),
        ["fly_loop"] = () => NoiseLoop(126, 2f, NoiseColour.Pink, 1800f, 300f),
        ["ability_activate"] = () => ToneSweep(127, 0.6f, 300f, 1200f),
        ["laser_loop"] = () => Beam(128, 1.5f, 330f),
        ["wings_flap"] = () => Whoosh(129, 0.35f, 200f, 900f),
        ["wanted_alarm"] = () => new Synth(1.2f, 130).Tone(Waveform.Square, 880f, 660f, 0.4f, 0f, 0.6f).Tone(Waveform.Square, 660f, 880f, 0.4f, 0.6f, 0.6f).LowPass(3000f).Normalize(0.7f),
        ["shop_slide"] = () => Whoosh(131, 0.25f, 1500f, 4000f),
        ["shop_buy"] = () => Chime(132, 0.06f, 0.15f, 784f, 1046.5f, 1568f),
        ["shop_no_money"] = () => new Synth(0.4f, 133).Tone(Waveform.Square, 180f, 140f, 0.5f).LowPass(1500f).Adsr(0.01f, 0.05f, 0.8f, 0.1f).Normalize(0.7f),
        ["atm_click"] = () => Clunk(134, 0.08f, 1800f),
        ["atm_fail"] = () => new Synth(0.5f, 135).Tone(Waveform.Square, 300f, 300f, 0.3f, 0f, 0.2f).Tone(Waveform.Square, 220f, 220f, 0.3f, 0.25f, 0.25f).LowPass(2000f).Normalize(0.7f),
        ["hack_click"] = () => Clunk(136, 0.05f, 2500f),
        ["hack_success"] = () => Chime(137, 0.05f, 0.1f, 1046.5f, 1568f, 2093f),
        ["button_click"] = () => Clunk(138, 0.06f, 1500f),
        ["storm_crackle"] = () => NoiseLoop(171, 1.2f, NoiseColour.White, 7000f, 400f, 0.8f).Mix(Thud(172, 1.2f, 45f, 300f), 0.7f),
        ["mech_footstep_2"] = () => Thud(301, 0.5f, 52f, 850f),
        ["mech_leg_move_2"] = () => ToneSweep(302, 0.5f, 260f, 140f, Waveform.Saw),
        ["mech_transform"] = () => ToneSweep(303, 1f, 180f, 520f, Waveform.Saw).Mix(Clunk(304, 0.2f, 220f), 0.7f, 0.8f),
        ["jetpack_launch"] = () => Whoosh(305, 1.2f, 200f, 2200f),
        ["jet_loop"] = () => NoiseLoop(306, 2f, NoiseColour.Pink, 1800f, 90f, 0.1f),
        ["turret_turn"] = () => EngineLoop(210f, 0.5f, 307, 3, 0.1f, 2400f, 0.01f),
    };

    /// <summary>
    /// Holds finished clips by name. Entries are added on demand and not removed, so a clip stays
    /// in memory once Get has built it. A Dictionary does not allow reads during a write, so both
    /// lookups and inserts go through Gate.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Cache alone, and is held just for the dictionary access, not while a recipe runs.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>Every clip name, in no set order.</summary>
    public static IReadOnlyCollection<string> Names => Recipes.Keys;

    /// <summary>The music tracks, in the order the music player starts them.</summary>
    public static IReadOnlyList<string> MusicTracks { get; } = ["music_1", "music_2", "music_3"];

    /// <summary>The footstep variants.</summary>
    public static IReadOnlyList<string> Footsteps { get; } = ["footstep_1", "footstep_2", "footstep_3", "footstep_4"];

    /// <summary>The glass-break variants of the molotov.</summary>
    public static IReadOnlyList<string> GlassBreaks { get; } = ["glass_break_1", "glass_break_2", "glass_break_3"];

    /// <summary>The clip of that name, built on first request; an unknown name answers null and logs an error in the running world.</summary>
    public static AudioClip? Get(string name)
    {
        // The lock is released before building, so a long synthesis such as a music track does not
        // hold up threads asking for other clips. The price is that two threads missing the same
        // name at once may both build it.
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
        }
        // Runs on the calling thread, so the first request for a clip pays the full cost of its
        // synthesis. Later requests cost one dictionary lookup.
        var built = Build(name);
        // A failed lookup is not cached, so asking again for an unknown name searches the recipes
        // again and logs again.
        if (built is null) return null;
        // The first thread to insert wins. A thread that loses the race drops its own copy and
        // returns the stored one, so callers of Get share a single instance per name.
        lock (Gate)
        {
            // Another thread may have built it meanwhile; either copy is the same.
            return Cache.TryAdd(name, built) ? built : Cache[name];
        }
    }

    /// <summary>Builds the clip of that name anew, without the cache (tests compare two builds).</summary>
    public static AudioClip? Build(string name)
    {
        // The null test has to come first, because TryGetValue throws on a null key. With it, a
        // null name takes the same path as an unknown one.
        if (name is null || !Recipes.TryGetValue(name, out var recipe))
        {
            // When there is no current world the message is skipped, and the null result is the
            // only sign of the failure.
            World.Current?.Log.Error("There is no sound named '{0}'.", name);
            return null;
        }
        // The recipe returns a Synth that no other call holds, so two builds of one name can run
        // side by side without sharing samples.
        return recipe().ToClip(name);
    }

    /// <summary>
    /// Layers ten sine pings over one burst of bright noise. The car crash mixes this in as well,
    /// so a change here alters that clip along with the three glass breaks.
    /// </summary>
    private static Synth GlassBreak(ulong seed)
    {
        // This generator decides the shards' pitch, loudness and timing. Each pass draws in that
        // order, so adding, removing or reordering a draw changes every shard after it and gives
        // each seed a different sound.
        var random = new RandomSource(seed);
        // The length leaves room for the latest shard: it starts by 0.5 s and lasts 0.2 s, so it
        // is over by 0.7 s of the 0.9 s. The high-pass and decay shape the noise only, since the
        // shards are mixed in afterwards.
        var s = new Synth(0.9f, seed)
            .Noise(NoiseColour.White, 0.8f)
            .HighPass(2500f)
            .ExpDecay(0.12f);
        // Shards: bright short pings scattered over the first half second.
        for (int i = 0; i < 10; i++)
        {
            float hz = random.Range(2500f, 6500f);
            // Each ping slides down by 2 percent over its length; one starting at 5000 Hz ends at
            // 4900 Hz.
            var ping = new Synth(0.2f, seed + (ulong)i).Tone(Waveform.Sine, hz, hz * 0.98f, 0.5f).ExpDecay(0.04f);
            // The second argument is the shard's gain and the third its start time in seconds.
            s.Mix(ping, random.Range(0.3f, 0.8f), random.Range(0f, 0.5f));
        }
        // Levelling comes last because overlapping shards add to the noise; done earlier, it would
        // not account for them.
        return s.Normalize(0.9f);
    }

    /// <summary>
    /// Loops without the crossfade that the other loop builders use, by making the clip's length
    /// fit its rhythm. Anything added here should repeat evenly within that length, or it may be
    /// heard at the seam.
    /// </summary>
    private static Synth RotorLoop(ulong seed)
    {
        // Blade slaps: a thump every 0.09 s over a turbine whine, cut to a whole number of slaps so it loops.
        const float Period = 0.09f;
        // 22 slaps of 0.09 s make a clip of 1.98 s, at about 11 slaps a second. Keep this a whole
        // number; a fraction would cut the last slap short and make the rhythm stumble at each
        // repeat.
        const int Slaps = 22;
        // The whine fits the loop too: 600 Hz completes 54 cycles in each 0.09 s period, so it
        // ends at the phase where it began. Another pitch needs a whole number of cycles over the
        // clip as well.
        var s = new Synth(Period * Slaps, seed).Tone(Waveform.Saw, 600f, 0.08f).Noise(NoiseColour.Brown, 0.2f);
        for (int i = 0; i < Slaps; i++)
        {
            // A slap lasts exactly one period, so it ends where the next begins. The last one
            // starts at 1.89 s and ends with the clip at 1.98 s, leaving no tail to be cut off.
            // The seed moves on with each slap so that they do not all use the same noise.
            var slap = new Synth(Period, seed + (ulong)i).Noise(NoiseColour.Brown, 1f).LowPass(500f).ExpDecay(0.025f);
            s.Mix(slap, 0.8f, i * Period);
        }
        // This filter works on the whole mix and mainly dulls the whine's upper harmonics, as the
        // slaps were already low-passed at 500 Hz.
        return s.LowPass(2500f).Normalize(0.8f);
    }
}
