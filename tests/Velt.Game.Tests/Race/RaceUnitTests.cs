/*
 * Tests two parts of a race on their own: the ordinals that show a runner's place, and the
 * animation handler that sets animator parameters and squashes a runner's model. The animation
 * tests share a scene where the spine is a child of the model and the model a child of the runner.
 * Squash and spring-back are tweens, so the tests call the handler, step frames and read the
 * scales. The recurring 31 frames are just over half a second.
 */
using GameAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Race;

public sealed class OrdinalTests
{
    /// <summary>
    /// The suffix depends on the last two digits before the last one: 111 and 3011 end in 11 and
    /// take "th", while 1002 ends in 02 and takes "nd" and 100001 takes "st".
    /// </summary>
    [Theory]
    [InlineData(0, "0th")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(23, "23rd")]
    [InlineData(111, "111th")]
    [InlineData(1002, "1002nd")]
    [InlineData(3011, "3011th")]
    [InlineData(100001, "100001st")]
    public void Places_read_as_english_ordinals(int number, string text) => Assert.Equal(text, PlayerMovement.GetOrdinals(number));
}

public sealed class AnimationHandlerTests : IDisposable
{
    private readonly GameFixture _f = new();
    private AnimationHandler _handler = null!;
    private Animator _animator = null!;
    private SceneObject _model = null!;
    private Transform _spine = null!;

    /// <summary>
    /// Builds the scene anew for each test. No frame is run here, so the first handler call comes
    /// straight after the load.
    /// </summary>
    public AnimationHandlerTests()
    {
        _f.Load(new CodeScene("Game", s =>
        {
            var runner = s.CreateObject("runner");
            _animator = runner.AddComponent<Animator>();
            _model = s.CreateObject("model", runner.Transform);
            _spine = s.CreateObject("spine", _model.Transform).Transform;
            _handler = runner.AddComponent<AnimationHandler>()
                .With("animator", _animator).With("objectModel", _model).With("spine", _spine);
        }));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Parameters_and_states_follow_the_calls()
    {
        _handler.PlayIdleAnimation();
        Assert.Equal(0, _animator.GetFloat("Speed"));
        _handler.PlayRunAnimation();
        Assert.Equal(1, _animator.GetFloat("Speed"));
        _handler.CrawlAnimation(true);
        Assert.True(_animator.GetBool("Crawl"));
        _handler.PlaySmashAnimation();
        Assert.Equal("Stun", _animator.CurrentState);
        _handler.PlayDieAnimation();
        Assert.Equal("Die", _animator.CurrentState);
        // Undoes both kinds of change: the state goes from Die back to Run, and Speed, last
        // checked at 1, is 0 again.
        _handler.SetDefaultStates();
        Assert.Equal(("Run", 0f), (_animator.CurrentState, _animator.GetFloat("Speed")));
    }

    [Fact]
    public void Spring_back_right_after_a_clap_snaps_the_squash_then_restores_normal_size_in_half_a_second()
    {
        _handler.PlayClappAnim();
        // No frame has run since the clap, so its squash has had no time to play. The call jumps
        // to the squash's end, 0.4 in X, and springs back from there, so the motion starts from
        // the same size however early it comes.
        _handler.OnTweenAnimComplete();
        Assert.Equal(0.4f, _model.Transform.LocalScale.X, 4);
        _f.Frames(31);
        Assert.Equal(System.Numerics.Vector3.One, _model.Transform.LocalScale);
        Assert.Equal(1f, _spine.LocalScale.Y);
        _handler.OnTweenAnimComplete(); // twice in a row: nothing is left squashed
        _f.Frames(31);
        Assert.Equal((1f, 1f), (_model.Transform.LocalScale.X, _spine.LocalScale.Y));
        Assert.Equal(0, _f.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_later_recovery_reuses_the_ended_spring_back_and_plays_it_the_same()
    {
        // Keeps, for each round, the tween object and the spine's height 10 frames into the
        // spring-back.
        var springs = new List<(Tween tween, float after10)>();
        for (int round = 0; round < 2; round++)
        {
            _handler.PlayFistAnim();
            // Lets the squash finish before the spring-back begins; the 10 and 21 frames further
            // down add up to the same 31.
            _f.Frames(31);
            _handler.OnTweenAnimComplete();
            _f.Frames(10);
            springs.Add((_handler.animationTween!, _spine.LocalScale.Y));
            _f.Frames(21);
            Assert.Equal(1f, _spine.LocalScale.Y);
        }
        // Both rounds must use one Tween object, and equal heights after 10 frames show that it
        // restarted from the beginning.
        Assert.Same(springs[0].tween, springs[1].tween);
        Assert.Equal(springs[0].after10, springs[1].after10);
        // Proves that the sample was taken in mid-motion; after the end both heights would be 1
        // and match trivially.
        Assert.NotEqual(1f, springs[1].after10);
        Assert.Equal(0, _f.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void A_crawl_ended_without_the_spring_back_leaves_the_squash_in_place()
    {
        _handler.PlayFistAnim();
        _f.Frames(31);
        // Ending the crawl leaves the scale alone, so the spine stays at 0.3. Restoring it is up
        // to OnTweenAnimComplete, which a caller has to call as well.
        _handler.CrawlAnimation(false);
        Assert.Equal(0.3f, _spine.LocalScale.Y, 4);
    }
}
