using System.Collections;
using Plinkmore.Platform.Audio;
using Plinkmore.Platform.Scene;

namespace Plinkmore;

// The interface sound source, the stored mute preferences and timed volume fades.
public partial class Menus
{
    /// <summary>The source that plays interface sounds.</summary>
    public static AudioSource? EffectsSource;
    /// <summary>All sound off (save key "Mute").</summary>
    public static bool Mute;
    /// <summary>Interface and effect sounds off (save key "MuteSounds").</summary>
    public static bool MuteSounds;
    /// <summary>Music off (save key "MuteMusic").</summary>
    public static bool MuteMusic;

    /// <summary>A volume fade to start through <see cref="FadeAudio(FadeAudioParams)"/>.</summary>
    public sealed class FadeAudioParams
    {
        public AudioSource? Source;
        public float Volume;
        public float Speed;
        public bool DestroyAfterFade;
    }

    public void InitializeAudio()
    {
        EffectsSource = SceneObject.AddComponent<AudioSource>();
        EffectsSource.PlayOnAwake = false;
        Mute = Saver.GetBoolean("Mute");
        if (Mute) AudioListener.Volume = 0f;
    }

    public static void ToggleSounds() => ToggleSounds(!MuteSounds);

    /// <summary>Sets the stored sound preference; saves only when it changes.</summary>
    public static void ToggleSounds(bool ShouldMute)
    {
        MuteSounds = Saver.GetBoolean("MuteSounds");
        if (ShouldMute == MuteSounds) return;
        MuteSounds = ShouldMute;
        Saver.Set("MuteSounds", ShouldMute);
        Saver.Save();
    }

    public static void ToggleMusic() => ToggleMusic(!MuteMusic);

    public static void ToggleMusic(bool ShouldMute)
    {
        MuteMusic = Saver.GetBoolean("MuteMusic");
        if (ShouldMute == MuteMusic) return;
        MuteMusic = ShouldMute;
        Saver.Set("MuteMusic", ShouldMute);
        Saver.Save();
    }

    public static void MuteAudio(bool ShouldMute)
    {
        Mute = ShouldMute;
        Saver.Set("Mute", ShouldMute);
        Saver.Save();
        AudioListener.Volume = ShouldMute ? 0f : 1f;
    }

    public static void PlaySound(AudioSource? TheSource)
    {
        if (TheSource != null && !MuteSounds) TheSource.Play();
    }

    public IEnumerator FadeAudio(AudioSource TheSource, float TargetVolume, float TheSpeed) =>
        FadeAudio(TheSource, TargetVolume, TheSpeed, false);

    /// <summary>Moves a source's volume to the target at TheSpeed per second; a fade to 0 stops it at the end.</summary>
    public IEnumerator FadeAudio(AudioSource TheSource, float TargetVolume, float TheSpeed, bool DestroyAfterFadeout)
    {
        if (IsGone(TheSource)) yield break;
        if (TargetVolume != 0) TheSource.Play();
        var clock = (World ?? Platform.Scene.World.Current)!.Time;
        while (true)
        {
            if (IsGone(TheSource)) yield break;
            float v = TheSource.Volume;
            float step = MathF.Abs(TheSpeed) * clock.DeltaTime;
            bool up = v < TargetVolume;
            float next = up ? v + step : v - step;
            if (v == TargetVolume || (up ? next >= TargetVolume : next <= TargetVolume))
            {
                TheSource.Volume = TargetVolume;
                if (TargetVolume == 0)
                {
                    TheSource.Stop();
                    if (DestroyAfterFadeout) (TheSource.World ?? World.Current)?.DestroyComponent(TheSource);
                }
                yield break;
            }
            TheSource.Volume = next;
            yield return null;
        }
    }

    /// <summary>A source whose object has gone, or that was removed from it.</summary>
    static bool IsGone(AudioSource? s) => s == null || SceneObject.IsGone(s.SceneObject) || !s.SceneObject.Components.Contains(s);

    /// <summary>Starts the fade described by the parameters on this controller.</summary>
    public void FadeAudio(FadeAudioParams Params)
    {
        if (Params.Source == null) return;
        StartRoutine(FadeAudio(Params.Source, Params.Volume, Params.Speed, Params.DestroyAfterFade), "FadeAudio");
    }

    /// <summary>Asks the menu controller (by the name "FadeAudio") to run the fade, so it outlives the caller.</summary>
    public static void FadeAudioAsync(AudioSource TheSource, float TargetVolume, float TheSpeed, bool DestroyAfterFadeout)
    {
        var m = Menu;
        if (m == null) { Platform.Log.Error("SendMessage FadeAudio has no receiver"); return; }
        m.SceneObject.Notify("FadeAudio", new FadeAudioParams { Source = TheSource, Volume = TargetVolume, Speed = TheSpeed, DestroyAfterFade = DestroyAfterFadeout }, required: true);
    }

    [ResetsStatics]
    static void ResetAudio()
    {
        EffectsSource = null;
        Mute = MuteSounds = MuteMusic = false;
    }
}
