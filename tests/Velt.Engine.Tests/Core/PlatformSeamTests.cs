/*
 * Builds runtimes with and without platform options and checks what each one reaches for sound,
 * vibration, time and network. The first test passes in its own fakes and drives them from
 * outside, so a sound played or a clock moved must show through the runtime. The second makes two
 * runtimes with no options and compares their parts by reference, so a default instance shared
 * between them would fail it.
 */
namespace Velt.Engine.Tests.Core;

/// <summary>What a runtime reaches outside the process comes from its options, and each runtime keeps its own.</summary>
public sealed class PlatformSeamTests
{
    [Fact]
    public void A_runtime_uses_the_audio_haptics_and_wall_clock_it_was_given()
    {
        var audio = new SilentAudio();
        var haptics = new RecordingHaptics { CanVibrate = false };
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+10", TimeSpan.FromHours(10), "UTC+10", "UTC+10");
        var fakeTime = new ManualTime(new DateTimeOffset(2027, 3, 1, 20, 0, 0, TimeSpan.Zero), zone);
        using var rt = new EngineRuntime(new EngineOptions { Audio = audio, Haptics = haptics, WallClock = fakeTime });

        var source = rt.Scenes.ActiveScene.CreateObject("Sound").AddComponent<AudioSource>();
        source.PlayOneShot(new AudioClip { Name = "click" });

        Assert.Equal("click", Assert.Single(audio.Played).Clip.Name);
        Assert.Same(haptics, rt.Haptics);
        Assert.False(rt.Haptics.CanVibrate);
        // 20:00 UTC is already the next morning ten hours east.
        Assert.Equal(new DateOnly(2027, 3, 2), rt.Today);
        // 13:59 UTC is 23:59 at UTC+10, still the 2nd. The minute added below reaches local
        // midnight, and Today must follow without a frame being run.
        fakeTime.SetUtcNow(new DateTimeOffset(2027, 3, 2, 13, 59, 0, TimeSpan.Zero));
        Assert.Equal(new DateOnly(2027, 3, 2), rt.Today);
        fakeTime.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(new DateOnly(2027, 3, 3), rt.Today);
    }

    [Fact]
    public void A_runtime_made_without_a_platform_is_quiet_offline_and_stands_still_and_shares_nothing()
    {
        using var a = new EngineRuntime();
        // GetAwaiter().GetResult() rethrows the HttpRequestException itself. Wait() or Result
        // would wrap it in an AggregateException, which Assert.Throws rejects because it matches
        // the exact type.
        var refused = Assert.Throws<HttpRequestException>(() => a.Http.PostAsync(new Uri("http://127.0.0.1:9/"), new StringContent("x")).GetAwaiter().GetResult());
        Assert.Contains("No network", refused.Message, StringComparison.Ordinal);
        using var b = new EngineRuntime();

        Assert.IsType<SilentAudio>(a.Audio);
        Assert.IsType<RecordingHaptics>(a.Haptics);
        Assert.NotSame(a.Audio, b.Audio);
        Assert.NotSame(a.Haptics, b.Haptics);
        Assert.NotSame(a.WallClock, b.WallClock);
        Assert.Equal(ManualTime.DefaultStart, a.WallClock.GetUtcNow());
        Assert.Equal(DateOnly.FromDateTime(ManualTime.DefaultStart.UtcDateTime), a.Today);
        // Making b shut nothing of a down.
        Assert.False(a.IsDisposed);
        a.RunFrame(1 / 60.0);
    }
}
