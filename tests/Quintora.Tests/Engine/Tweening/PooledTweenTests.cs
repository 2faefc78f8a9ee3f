/*
 * Checks the pooled tweens that the engine hands out: they animate their targets, a handle goes
 * stale once its tween is reused, and repeated use allocates nothing. Make supplies a host and an
 * object with an image; the tests start tweens on these, advance time with RunFor and read the
 * values back. The steps of the first test share these objects and the pool, so each lets its
 * tweens finish or kills them before the next begins.
 */
namespace Quintora.Tests.Engine.Tweening;

public class PooledTweenTests
{
    /// <summary>
    /// The object and image are assigned inside the load callback and are null until Load has run
    /// it.
    /// </summary>
    static (HeadlessHost Host, SceneObject O, Image Image) Make()
    {
        var host = new HeadlessHost();
        SceneObject o = null!;
        Image image = null!;
        host.Load(s =>
        {
            o = s.CreateRoot("O");
            image = o.AddComponent<Image>();
        });
        host.RunFrame();
        return (host, o, image);
    }

    [Fact]
    public void A_pooled_tween_plays_as_a_tween_does_and_its_handle_goes_stale_once_it_is_played_again()
    {
        var (host, o, image) = Make();
        var tweens = host.Engine.Tweens;
        var ended = 0;
        Action end = () => ended++;

        var start = o.Position;
        var first = tweens.Move(o, start + new Vector2(100, 0), 0.5f).OnComplete(end);
        host.RunFor(0.25);
        // Halfway through, a linear tween would be at 50. The range also admits an easing that
        // runs ahead, but not a finished move.
        Assert.InRange(o.Position.X - start.X, 50f, 99f);
        Assert.True(first.IsActive);
        // The total of 0.55 s passes the 0.5 s duration, and the position must still land exactly
        // on the target.
        host.RunFor(0.3);
        Assert.Equal(start + new Vector2(100, 0), o.Position);
        Assert.Equal(1, ended);
        Assert.False(first.IsActive);

        // The finished tween is taken again; the old handle cannot stop its new use.
        var second = tweens.Tint(image, Color.Black, 0.2f);
        first.Kill();
        Assert.True(second.IsActive);
        host.RunFor(0.25);
        Assert.Equal(Color.Black, image.Color);
        // The count stays at 1, so the reused tween did not keep the completion callback of its
        // earlier use.
        Assert.Equal(1, ended);

        // A punch swings out and ends where it started.
        o.LocalScale = Vector2.One;
        tweens.PunchScale(o, new Vector2(0.3f), 0.5f, 2, 1);
        host.RunFor(0.1);
        Assert.NotEqual(Vector2.One, o.LocalScale);
        host.RunFor(0.45);
        Assert.Equal(Vector2.One, o.LocalScale);

        // In the parent's space, and turns the long way when asked to.
        var child = o.CreateChild("C");
        o.LocalScale = new Vector2(2);
        // With the parent scaled by 2, a target taken in canvas space would end at a different
        // local position.
        tweens.MoveLocal(child, new Vector2(10, 20), 0.2f);
        // A turn of -360 ends in the orientation it began with, so taking the shortest way would
        // not move at all; the check midway catches that.
        tweens.Rotate(child, -360f, 0.2f);
        host.RunFor(0.1);
        Assert.InRange(child.LocalRotation, -359f, -1f);
        host.RunFor(0.15);
        Assert.Equal(new Vector2(10, 20), child.LocalPosition);
        Assert.Equal(-360f, child.LocalRotation);
        o.LocalScale = Vector2.One;

        // Killing by target reaches pooled tweens, completing them on request.
        tweens.Scale(o, Vector2.Zero, 1f);
        tweens.Fade(image, 0f, 1f);
        // The count is 1 because the fade targets the image, not its owner. Completing jumps the
        // scale to its end value although no frame has run.
        Assert.Equal(1, tweens.Kill(o, complete: true));
        Assert.Equal(Vector2.Zero, o.LocalScale);
        // Killed without completing and before any frame, the fade leaves alpha at 1.
        tweens.Kill(image);
        host.RunFrame();
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Pooled_tweens_made_again_and_again_allocate_nothing()
    {
        var (host, o, image) = Make();
        var tweens = host.Engine.Tweens;
        // Created ahead of the measurements, so the delegate's own allocation is not counted.
        Action nothing = () => { };
        // One round starts 20 × 5 = 100 tweens, the number reserved below, and runs for twice
        // their duration so that all have ended before the next round needs them.
        void Round()
        {
            for (var i = 0; i < 20; i++)
            {
                tweens.Move(o, new Vector2(i, i), 0.1f);
                tweens.Scale(o, new Vector2(i), 0.1f).OnComplete(nothing);
                tweens.Tint(image, Color.White.WithAlpha(i / 20f), 0.1f);
                tweens.MoveLocal(o, new Vector2(-i, i), 0.1f);
                tweens.Rotate(o, i * 10f, 0.1f);
            }
            host.RunFor(0.2);
        }
        // Reserved ahead, the pool holds the first round's hundred tweens without growing.
        tweens.Reserve(100);
        // Read after Reserve, so the pool's own growth is left out. The counter covers only this
        // thread, which keeps allocations on other threads out of the result.
        var reserved = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - reserved);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Five more rounds need 500 tweens in total, which stays free of allocation only if
        // finished ones are reused.
        for (var k = 0; k < 5; k++) Round();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, tweens.Count);
    }
}
