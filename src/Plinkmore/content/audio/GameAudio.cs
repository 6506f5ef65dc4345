using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Scene;

namespace Plinkmore.Content.Audio;

/// <summary>
/// The match controller's own sounds: the countdown beeps, the gong of the versus and game-over
/// screens, the menu music on its looping source, and the director that plays each suite's loop.
/// </summary>
public static class GameAudio
{
    static readonly Dictionary<string, AudioClip> s_made = new();

    public static void Configure(Game g)
    {
        g.BeepLow ??= Made("BeepLow", () => SynthPresets.Beep(660f, 0.16f, "BeepLow"));
        g.BeepHigh ??= Made("BeepHigh", () => SynthPresets.Beep(1320f, 0.42f, "BeepHigh"));
        g.Gong ??= Made("Gong", Gong);
        var main = g.SceneObject;
        if (g.MenuMusic == null)
        {
            g.MenuMusic = main.AddComponent<AudioSource>();
            g.MenuMusic.PlayOnAwake = false;
            g.MenuMusic.Loop = true;
            g.MenuMusic.Clip = MusicLoops.Menu;
            g.MenuMusic.Volume = 0f;
        }
        if (main.GetComponent<MusicDirector>() == null) main.AddComponent<MusicDirector>();
    }

    static AudioClip Made(string name, Func<AudioClip> make)
    {
        lock (s_made)
        {
            if (!s_made.TryGetValue(name, out var clip)) s_made[name] = clip = AudioClip.Deferred(name, make);
            return clip;
        }
    }

    /// <summary>A struck gong: a low hum under inharmonic partials that shimmer and fade over two seconds.</summary>
    static AudioClip Gong()
    {
        const float f = 110f, seconds = 2.6f;
        var body = Synth.Fm(seconds, f, 1.41f, t => 2.5f * MathF.Exp(-t * 2.2f) + 0.2f)
            .Shape(Envelope.Percussive(0.004f, 1.1f));
        var shimmer = Synth.Tone(Waveform.Sine, seconds, f * 2.37f)
            .Mix(Synth.Tone(Waveform.Sine, seconds, f * 3.91f), 0.6f)
            .Shape(Envelope.Percussive(0.01f, 0.7f) * Envelope.Wobble(4.5f, 0.6f, 1f));
        var strike = Synth.Noise(0.06f, NoiseColor.Pink, 41).LowPass(1800).Shape(Envelope.Percussive(0.001f, 0.03f));
        return body.Mix(shimmer, 0.35f).Mix(strike, 0.4f)
            .Reverb(room: 0.6f, mix: 0.2f, tailSeconds: 0.8f)
            .TrimEnd()
            .Normalize(0.8f)
            .ToClip("Gong");
    }
}

/// <summary>
/// Plays the music around the matches: the menu loop from the first menu on, and in a match the
/// loop of its suite, which fades in after the countdown starts, drops low at game over and fades
/// out on the way back to the menus (where the match controller brings the menu loop back). The
/// stored music preference mutes both.
/// </summary>
public sealed class MusicDirector : Component
{
    /// <summary>The level of a suite's loop in play, and under the game-over screen.</summary>
    public float MatchVolume = 0.32f, GameOverVolume = 0.1f;
    /// <summary>Volume change per second when a loop comes in, and when it goes.</summary>
    public float FadeInSpeed = 0.4f, FadeOutSpeed = 0.8f;

    AudioSource? _suite;
    bool _menuStarted, _menuFadingIn;

    public AudioSource? SuiteSource => _suite;

    protected override void Awake()
    {
        _suite = SceneObject.AddComponent<AudioSource>();
        _suite.PlayOnAwake = false;
        _suite.Loop = true;
        _suite.Volume = 0f;
    }

    Game.Suite _loopSuite;
    AudioClip? _loop;

    /// <summary>The suite's loop, asked of the shared store (a lookup under its lock) only when the suite changes.</summary>
    AudioClip SuiteLoop(Game.Suite suite)
    {
        if (_loop == null || _loopSuite != suite)
        {
            _loop = MusicLoops.ForSuite(suite);
            _loopSuite = suite;
        }
        return _loop;
    }

    protected override void Update()
    {
        var game = SceneObject.GetComponent<Game>();
        var menuMusic = game?.MenuMusic;
        bool muted = Menus.MuteMusic;
        if (menuMusic != null) menuMusic.Mute = muted;
        if (_suite == null) return;
        _suite.Mute = muted;

        int mode = Menus.GameMode;
        float dt = World?.Time.DeltaTime ?? 0f;
        // The first menus after the start: the match controller only restarts the loop on a return.
        // Faded here rather than by a routine, so that leaving for a match at once cannot leave two
        // fades pulling the volume against each other.
        if (!_menuStarted && mode == 0 && !Menus.LoadingGame && menuMusic != null && game != null && Menus.Menu != null)
        {
            _menuStarted = true;
            if (!menuMusic.IsPlaying)
            {
                menuMusic.Volume = 0f;
                menuMusic.Play();
                _menuFadingIn = true;
            }
        }
        if (_menuFadingIn && menuMusic != null && game != null)
        {
            if (mode == 0 && !Menus.LoadingGame && menuMusic.Volume < game.MenuVolume)
                menuMusic.Volume = MathF.Min(game.MenuVolume, menuMusic.Volume + FadeInSpeed * dt);
            else _menuFadingIn = false;
        }

        AudioClip? want = mode == 0 || Menus.LoadingGame ? null : SuiteLoop(Game.SuiteOf(mode));
        float target = want == null ? 0f : Menus.GameEnded ? GameOverVolume : MatchVolume;
        if (!ReferenceEquals(_suite.Clip, want) || want == null)
        {
            // The old loop goes first; the new one starts from silence.
            _suite.Volume = MathF.Max(0f, _suite.Volume - FadeOutSpeed * dt);
            if (_suite.Volume > 0f) return;
            if (_suite.IsPlaying) _suite.Stop();
            if (want == null) return;
            _suite.Clip = want;
            _suite.Play();
        }
        float v = _suite.Volume;
        _suite.Volume = v < target ? MathF.Min(target, v + FadeInSpeed * dt) : MathF.Max(target, v - FadeOutSpeed * dt);
    }
}
