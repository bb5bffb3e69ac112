/*
 * Tests the game's static services: preferences, tips, the waiting overlay, timers, music,
 * resources and the cipher. Their state is shared by the whole process, so most tests go through
 * BareStage.Run, which gives them a fresh copy and fails on exceptions the engine caught. The
 * preload test needs a whole game and the cipher none. Time passes only as the test drives the
 * host, and music moves on only as Hear pulls frames from the mixer, so the two can be advanced
 * apart.
 */
using static Tarnby.Game.GlobalLoading;

namespace Tarnby.Game.Tests;

public sealed class ClientServiceTests
{
    [Fact]
    public void Preferences_keep_their_stored_encodings() =>
        BareStage.Run(_ =>
        {
            // Nothing has been stored yet, so these two lines fix the defaults.
            Assert.True(GlobalPrefs.VolumeBGM && GlobalPrefs.Effect && GlobalPrefs.ShowGiftPoint());
            Assert.False(GlobalPrefs.WifiAD || GlobalPrefs.AutoBattle || GlobalPrefs.HasNewWeapon());

            (GlobalPrefs.WifiAD, GlobalPrefs.Vibrate, GlobalPrefs.AutoShoe) = (true, false, true);
            // The encodings differ by key: WifiAD and Vibrate store 0 for true and 1 for false,
            // AutoShoe stores 1 for true. The default of -1 tells a stored 0 from a missing key.
            Assert.Equal((0, 1, 1), (Prefs.GetInt("kWifiAD", -1), Prefs.GetInt("kVibrate"), Prefs.GetInt("AutoShoe")));
            Prefs.SetInt("kTree", 2);
            Prefs.SetInt("kLight", 2);
            // A stored 2 reads as false for Tree but as true for Light, so the two cannot share
            // one conversion.
            Assert.Equal((true, false, true), (GlobalPrefs.WifiAD, GlobalPrefs.Tree, GlobalPrefs.Light));

            // Empty entries and the x must not break the reading, and they are gone once the list
            // is written back; the old 3 stays ahead of the newly added 1.
            Prefs.SetString("kNewCore0", ",3,,x,101,");
            GlobalPrefs.AddNewCore(CoreType.CoreGiant);
            GlobalPrefs.AddNewCore(CoreType.CoreGold);
            GlobalPrefs.RemoveCore(CoreType.CoreDiary);
            Assert.Equal("3,1", Prefs.GetString("kNewCore0"));
        });

    [Fact]
    public void Tips_stack_and_a_toast_outlives_them() =>
        BareStage.Run(host =>
        {
            List<string> calls = [];
            var staying = GlobalTips.addTip("first", "stay", () => calls.Add("stay"), autoClose: false);
            GlobalTips.addTip("second", "yes", () => calls.Add("yes")).Close(() => calls.Add("no"));
            // The count is read inside the callback and gives 2, so a tip leaves the list before
            // its callback runs.
            GlobalTips.addTip("third", "yes", () => calls.Add($"{GlobalTips.tipsList.Count} left"));
            // Taps reach the newest tip first: yes closes the third, returnButton turns down the
            // second, and the first answers twice because it does not close itself.
            foreach (var control in (string[])["yes", "returnButton", "stay", "stay"])
            {
                host.Advance(0.3f);
                host.Tap(control);
            }
            Assert.Equal(["2 left", "no", "stay", "stay"], calls);

            GlobalTips.addTipLite("toast");
            GlobalTips.removeTip(staying);
            // Removing a tip that has already gone must do no harm. From here only the toast,
            // which lasts about 1.5 seconds, keeps IsTipShowing true.
            GlobalTips.removeTip(staying);
            host.Advance(1.4f);
            Assert.True(GlobalTips.IsTipShowing());
            host.Advance(0.2f);
            Assert.False(GlobalTips.IsTipShowing());
        });

    [Theory]
    [InlineData(1, false)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    [InlineData(40, false)]
    public void A_toast_leaves_a_dialogs_text_readable(int lines, bool toastFirst) =>
        BareStage.Run(host =>
        {
            var text = string.Join(
                '\n',
                Enumerable.Range(0, lines).Select(line => $"Line {line} of what the dialog says")
            );
            const string news = "Your teams now have room for more miners!";
            if (toastFirst)
                GlobalTips.addTipLite(news);
            var dialog = GlobalTips.addTip(text, "OK");
            if (!toastFirst)
                GlobalTips.addTipLite(news);
            host.Advance(0.3f);

            var toast = Stage.Ui.FindAll<Toast>().Single().WorldBounds;
            Assert.False(
                toast.Overlaps(dialog.contentText.WorldBounds),
                $"{toast} over {dialog.contentText.WorldBounds}"
            );
            // Cutting the toast to the screen changes nothing, so it lies wholly inside, even
            // beside a dialog of 40 lines.
            Assert.Equal(toast, toast.Intersect(Stage.Ui.Bounds));
        });

    [Fact]
    public void The_oldest_reason_to_wait_decides_the_spinner() =>
        BareStage.Run(host =>
        {
            Loading(LoadingType.Animate, "A");
            Loading(LoadingType.WaitThenAnimate, "B");
            // A second reason under the same key does not override the first: B still waits and
            // then animates. One LoadingHide later ends both.
            Loading(LoadingType.NoneUI, "B");
            var overlay = Stage.Ui.FindAll<WaitOverlay>().Single();
            Assert.True(overlay.ShowsSpinner);
            LoadingHide("A");
            // With A gone, B decides, and its spinner appears only after about a second, between
            // 0.9 and 1.1 s.
            host.Advance(0.9f);
            Assert.False(overlay.ShowsSpinner);
            host.Advance(0.2f);
            Assert.True(overlay.ShowsSpinner);
            LoadingHide("B");
            Assert.False(isLoading());
        });

    [Fact]
    public void Timers_fire_in_order_while_their_callbacks_change_the_list() =>
        BareStage.Run(host =>
        {
            // A frame of 62.5 ms is exact in binary, so the timers' sums carry no rounding error
            // into the trace below.
            host.FrameSeconds = 1 / 16f;
            var fired = "";
            GlobalTimer? removed = null;
            removed = GlobalTimers.AddTimer(() => fired += "r", 0, 0, 0);
            // Removes the first timer in the middle of the pass, after it has fired, so r appears
            // once and the timers behind it must still get their turn.
            GlobalTimers.AddTimer(() => GlobalTimers.RemoveTimer(removed), 0, 0, 1);
            GlobalTimers.AddTimer(() => fired += "a", 125, 0, 3);
            // A third argument of -1 waits a full interval before the first call, where 0 fires in
            // the first frame.
            var late = GlobalTimers.AddTimer(() => GlobalTimers.AddTimer(() => fired += "b", 0, 0, 1), 250, -1, 1);
            for (var frame = 0; frame < 9; frame++)
            {
                host.Frame();
                fired += ".";
                if (frame == 0)
                    late.Reset();
            }
            // Every dot ends a frame. The 125 ms of a are two frames, and it fires on the one
            // after, so in frames 0, 3 and 6. The 250 ms of late are four frames, counted anew
            // from the Reset after frame 0, and b follows in frame 5.
            Assert.Equal("ra...a..b.a...", fired);
            Assert.False(GlobalTimers.HasTimer(late));

            GlobalTimers.AddTimer(GlobalTimers.Clear, 0, 0, 0);
            // Clear runs earlier in the same pass, so this must not be called in the frame below.
            // A failure swallowed by the engine would still show up in host.Exceptions, which Run
            // checks.
            GlobalTimers.AddTimer(() => Assert.Fail("It was cleared."), 0, 0, 0);
            host.Frame();
        });

    [Fact]
    public void Music_fades_in_a_second_unless_it_is_switched_off() =>
        BareStage.Run(host =>
        {
            GlobalAudio.playBGM(true, GlobalAudio.MusicType.MusicType_Battle);
            GlobalAudio.BGMVolume(0, isNow: false);
            host.Advance(0.5f);
            Assert.True(Mixer.Music.IsPlaying);
            // Half a second into a fade of one second from 1 to 0.
            Assert.Equal(0.5, Mixer.Music.Volume, tolerance: 0.03);

            // The bool overload switches the music off, unlike the number, which sets a level; the
            // fade to 1 that follows must then stay silent.
            GlobalAudio.BGMVolume(false);
            GlobalAudio.BGMVolume(1, isNow: false);
            host.Advance(0.5f);
            Assert.Equal(0, Mixer.Music.Volume);
        });

    [Fact]
    public void Music_that_plays_goes_on_when_it_is_asked_for_again_and_starts_over_only_when_forced() =>
        BareStage.Run(host =>
        {
            // Result blocks until the samples exist, so the music can start at once and its
            // position can be reckoned in frames.
            var track = Assets.Audio("Audio/BGM4")!.Samples.Result;
            GlobalAudio.playBGM(true, GlobalAudio.MusicType.MusicType_Battle);
            Hear(Mixer.SampleRate);

            GlobalAudio.playBGM(true, GlobalAudio.MusicType.MusicType_Battle);
            host.Advance(2);
            Assert.Equal(1, Mixer.Music.Volume);
            // One second of frames was pulled before the second request. Going on from there shows
            // that the request did not rewind the track, and that the host's 2 seconds did not
            // move it.
            AssertHears(track, from: Mixer.SampleRate);

            GlobalAudio.playBGM(true, GlobalAudio.MusicType.MusicType_Battle, force: true);
            host.Advance(3);
            AssertHears(track, from: 0);
        });

    [Fact]
    public void A_track_that_is_still_being_made_fades_in_once_it_is_ready() =>
        BareStage.Run(host =>
        {
            // As the device does when it opens.
            Hear(1);
            GlobalAudio.BGMVolume(0, isNow: true);
            GlobalAudio.BGMVolume(1, isNow: false);
            GlobalAudio.playBGM(true, GlobalAudio.MusicType.MusicType_Init, force: true);
            // The samples are made on another thread in real time, so the loop counts frames until
            // they are ready. The fade asked for above must not use up its second meanwhile, or
            // the music would come in at full volume.
            var making = Assets.Audio("Audio/BGM3")!.Samples;
            var waited = 0;
            while (!making.IsCompleted)
            {
                host.Frame();
                // Still being made after the frame, so it was while the frame ran.
                if (!making.IsCompleted)
                    Assert.Equal(0, Mixer.Music.Volume);
                waited++;
            }
            // Guards the test itself: had the samples been ready at once, the loop would have
            // checked nothing.
            Assert.True(waited > 1, "The track was made before it was asked for.");
            host.Advance(0.5f);
            Assert.Equal(0.5, Mixer.Music.Volume, tolerance: 0.03);
        });

    [Fact]
    public void Only_the_last_two_tracks_keep_their_samples_and_one_that_comes_back_is_made_again() =>
        BareStage.Run(host =>
        {
            Hear(1);
            var (title, mine, fight) = (
                Assets.Audio("Audio/BGM3")!,
                Assets.Audio("Audio/BGM0")!,
                Assets.Audio("Audio/BGM4")!
            );
            void PlayUntilHeard(GlobalAudio.MusicType type, AudioClip clip)
            {
                GlobalAudio.playBGM(true, type);
                // Waits for the change of clip, its samples and the end of the fade together,
                // since the old track may still be playing at full volume. The limit of 1800
                // frames turns a hang into a failure.
                for (var frames = 0; !(Mixer.Music.Clip == clip && clip.IsMade && Mixer.Music.Volume == 1); frames++)
                {
                    Assert.True(frames < 60 * 30, $"{clip.Name} never came up.");
                    // Made on a thread of its own, which the hand-driven clock does not wait for.
                    if (clip.IsBeingMade)
                        clip.Samples.Wait(TestContext.Current.CancellationToken);
                    host.Frame();
                    Hear(64);
                }
            }

            PlayUntilHeard(GlobalAudio.MusicType.MusicType_Init, title);
            PlayUntilHeard(GlobalAudio.MusicType.MusicType_1, mine);
            Assert.True(title.IsMade);
            PlayUntilHeard(GlobalAudio.MusicType.MusicType_Battle, fight);
            Assert.Equal([false, true, true], [title.IsMade, mine.IsMade, fight.IsMade]);
            // Back and forth between the mine and a fight, nothing is made twice.
            var made = mine.Samples;
            PlayUntilHeard(GlobalAudio.MusicType.MusicType_1, mine);
            Assert.Same(made, mine.Samples);

            PlayUntilHeard(GlobalAudio.MusicType.MusicType_Init, title);
            // The track dropped is the one played longest ago, not the one made first: mine was
            // made before fight but has been played since.
            Assert.Equal([true, true, false], [title.IsMade, mine.IsMade, fight.IsMade]);
        });

    /// <summary>Pulls frames from the mixer, as the device does.</summary>
    private static float[] Hear(int frames)
    {
        // A frame is two samples, one for each channel, so buffers are twice as long as the count
        // of frames.
        var heard = new float[2 * frames];
        Mixer.Fill(heard);
        return heard;
    }

    /// <summary>The music plays on from a frame of its track, once its level has glided up to the volume.</summary>
    private static void AssertHears(short[] track, int from)
    {
        const int Settled = 512;
        // Pulls 1024 frames and keeps the last 512, leaving out the glide. From 0, that is
        // track[1024..2048], brought from short to the mixer's float scale. The call itself moves
        // the music on by 1024 frames.
        var heard = Hear(2 * Settled)[(2 * Settled)..];
        var expected = track[(2 * (from + Settled))..(2 * (from + 2 * Settled))].Select(s => s / AudioClip.FullScale);
        Assert.Equal(expected, heard, (a, b) => Math.Abs(a - b) < 0.01f);
    }

    [Fact]
    public void The_preload_serves_assets_and_a_scene_waits_for_it() =>
        TestGame.Play(
            Save.New,
            game =>
            {
                Assert.NotNull(GlobalResources.resourceForKey("Prefabs/Cave/4/map_4_"));
                Assert.Null(GlobalResources.resourceForKey("Prefabs/Cave/Base/mine_9_6"));
                Assert.Null(GlobalResources.resourceForKey("Prefabs/nothing"));
                // Both missing keys give null, but only this one is logged as not found; the
                // absent mine is passed over in silence.
                Assert.Equal(["资源未找到: Prefabs/nothing"], game.Errors.Where(line => line.Contains("资源未找到")));

                for (var i = 0; i < 7; i++)
                    GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Cave);
                Assert.All(Mixer.Sounds, channel => Assert.True(channel.IsPlaying));

                var scene = new Node();
                // The scene has to be registered under its name before ChangeScene asks for it.
                // Once it is active, the loading view must have left the Ui layer.
                GlobalScene.scenes["next"] = () => scene;
                GlobalScene.ChangeScene("next");
                game.Host.RunUntil(() => scene.ActiveInHierarchy);
                Assert.Empty(Stage.Ui.FindAll<GlobalScene>());
            }
        );

    [Fact]
    public void The_cipher_round_trips_and_fails_quietly()
    {
        const string key = "0123456789abcdef";
        var cipher = GlobalAES.AESEncrypt("矿工 Pip", key)!;
        Assert.Equal("矿工 Pip", GlobalAES.AESDecrypt(cipher, key));
        Assert.Null(GlobalAES.AESEncrypt("text", "short"));
        Assert.Null(GlobalAES.AESDecrypt(cipher, "fedcba9876543210"));
        // AAAA is valid Base64 but holds three bytes, less than one AES block, so it gives null;
        // text that is not Base64 throws instead.
        Assert.Null(GlobalAES.AESDecrypt("AAAA", key));
        Assert.Throws<FormatException>(() => GlobalAES.AESDecrypt("?", key));
    }
}
