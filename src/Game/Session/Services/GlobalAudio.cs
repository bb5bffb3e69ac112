namespace Tarnby.Game;

/// <summary>The music, which fades between scenes, and the sound effects.</summary>
public static class GlobalAudio
{
    /// <summary>The first four are also the tracks of the mine's styles.</summary>
    public enum MusicType
    {
        MusicType_1,
        MusicType_2,
        MusicType_3,
        MusicType_Init,
        MusicType_Battle,
    }

    public enum SoundType
    {
        SoundType_Defeat,
        SoundType_Victory,
        SoundType_Dig,
        SoundType_Craze,
        SoundType_FastTime,
        SoundType_Cave,
        SoundType_All,
    }

    private static Speaker instance => Resident.In(Stage.Services, ref field);

    /// <summary>
    /// A track that already plays goes on, unless <paramref name="force"/> starts it over. While music is heard, a
    /// change waits until it has faded out, and the new track fades in from silence.
    /// </summary>
    public static void playBGM(bool play, MusicType t, bool force = false)
    {
        var path = Path(t);

        // The title screen has music before the preload.
        var clip = GlobalResources.IsInit ? GlobalResources.resourceForKey<AudioClip>(path) : Assets.Audio(path);
        instance.Change(play, clip, force);
    }

    /// <summary>
    /// Has a track made at once, for a device that has just opened: the title's music would otherwise wait until the
    /// start-up asks for it, and start late.
    /// </summary>
    public static void MakeAhead(MusicType t) => _ = Assets.Audio(Path(t))?.Samples;

    private static string Path(MusicType t) => $"Audio/BGM{(int)t}";

    /// <summary>Dropped when every channel is busy.</summary>
    public static void playSound(SoundType type)
    {
        if (
            instance.audioSounds.FirstOrDefault(channel => !channel.IsPlaying) is { } free
            && GlobalResources.resourceForKey<AudioClip>($"Audio/sound{(int)type}") is { } clip
        )
            free.PlayOneShot(clip);
    }

    /// <summary>Takes the music to a volume from 0 to 1: at once, or at a full fade a second.</summary>
    public static void BGMVolume(float target, bool isNow)
    {
        instance.bgmV = target;
        if (isNow)
            instance.audioBGM.Volume = target;
    }

    /// <summary>The music switch.</summary>
    public static void BGMVolume(bool on)
    {
        BGMVolume(on ? 1 : 0, isNow: true);
        GlobalPrefs.VolumeBGM = on;
    }

    /// <summary>The sound switch.</summary>
    public static void SoundVolume(bool on)
    {
        instance.SwitchSounds(on);
        GlobalPrefs.VolumeSound = on;
    }

    private sealed class Speaker : Node
    {
        public readonly AudioChannel audioBGM = Mixer.Music;
        public readonly IReadOnlyList<AudioChannel> audioSounds = Mixer.Sounds;
        public float bgmV = GlobalPrefs.VolumeBGM ? 1 : 0;

        // The mine and a fight take turns; the title's track and those of the styles left behind are let go.
        private const int KeptTracks = 2;

        // A track that starts or stops while music is heard waits for it to fade out: a cut would be heard.
        private (bool Play, AudioClip? Clip)? change;

        // The tracks asked for last, the newest at the end.
        private readonly List<AudioClip> recent = [];

        private bool IsHeard => GlobalPrefs.VolumeBGM && audioBGM.IsPlaying && audioBGM.Volume > 0;

        public Speaker()
        {
            audioBGM.Volume = bgmV;
            SwitchSounds(GlobalPrefs.VolumeSound);
        }

        public void SwitchSounds(bool on)
        {
            foreach (var channel in audioSounds)
                channel.Volume = on ? 1 : 0;
        }

        /// <param name="clip">Null to keep the track.</param>
        public void Change(bool play, AudioClip? clip, bool force)
        {
            if (play && !force && audioBGM.IsPlaying && (clip ?? audioBGM.Clip) == audioBGM.Clip)
            {
                // Whatever was to follow it is called off.
                change = null;
                return;
            }
            change = (play, clip ?? change?.Clip);
            // It is made while the old track fades out.
            if (play && change.Value.Clip is { } next)
            {
                next.MakeAhead();
                Remember(next);
            }
            if (!IsHeard)
                MakeChange();
        }

        protected override void Update()
        {
            if (change is not null && !IsHeard)
                MakeChange();
            if (!GlobalPrefs.VolumeBGM)
                return;
            // A fade over a track that is still being made would run over silence, and the track would cut in.
            if (audioBGM.IsWaitingForSamples)
                audioBGM.Volume = 0;
            else
            {
                var target = change is null ? bgmV : 0;
                audioBGM.Volume = Math.Clamp(target, audioBGM.Volume - Time.Delta, audioBGM.Volume + Time.Delta);
            }
            if (change is not null && audioBGM.Volume == 0)
                MakeChange();
        }

        private void Remember(AudioClip track)
        {
            recent.Remove(track);
            recent.Add(track);
            foreach (var old in recent.SkipLast(KeptTracks).Where(old => old != audioBGM.Clip).ToList())
            {
                old.Forget();
                recent.Remove(old);
            }
        }

        private void MakeChange()
        {
            var (play, clip) = change!.Value;
            change = null;
            if (clip is not null)
                audioBGM.Clip = clip;
            if (play)
                audioBGM.Play();
            else
                audioBGM.Stop();
        }

        protected override void OnDestroy() => Mixer.StopAll();
    }
}
