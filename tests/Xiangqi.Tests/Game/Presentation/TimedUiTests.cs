/*
 * UI behaviour that depends on time or on animation events is run in small hosts, without the full
 * game. Each test builds just the objects it needs, advances the host in frames of a sixtieth of a
 * second and looks just before and just after the expected moment. The end events of
 * UIAnimationEvent are static and so shared by the whole process, which is why their test takes
 * its handlers off again.
 */
using System.Numerics;
using Xiangqi.Engine;
using Xiangqi.Engine.Animation;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts;
using Xiangqi.Game.Scripts.UI;
using Xiangqi.Tests.Engine;

namespace Xiangqi.Tests.Game.Presentation;

public sealed class TimedUiTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_timed_object_shows_for_two_seconds_then_hides_and_is_not_timed_again()
    {
        var host = TestHosts.Empty();
        var hint = host.CurrentScene.Create("Hint");
        hint.AddComponent<TimerOverActionBase>();

        // The two checks stand at 1.95 and 2.05 seconds, which brackets the two-second limit
        // without resting on an exact frame.
        host.Advance(1.95f, Frame);
        Assert.True(hint.ActiveSelf);
        host.Advance(0.1f, Frame);
        Assert.False(hint.ActiveSelf);

        // Shown again by hand, the object outlasts another full period, so its timer runs once and
        // not at each activation.
        hint.SetActive(true);
        host.Advance(3f, Frame);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void A_timed_button_is_inert_and_without_its_label_for_two_seconds_then_pressable()
    {
        var host = TestHosts.Empty();
        var scene = host.CurrentScene;
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>().Mode = CanvasMode.Screen;
        canvas.AddComponent<UIRect>().Fill();
        var target = scene.Create("Target").AddComponent<Recorder>();
        var buttonObject = scene.Create("Button", canvas);
        buttonObject.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        buttonObject.AddComponent<UIImage>();
        var button = buttonObject.AddComponent<UIButton>();
        button.OnClick.Bind(target.Ping);
        // The button starts disabled and its label hidden; SmctBtnController, added last, has to
        // turn both on.
        button.Enabled = false;
        var label = scene.Create("Text", buttonObject);
        label.SetActive(false);
        buttonObject.AddComponent<SmctBtnController>();
        var centre = buttonObject.GetComponent<UIRect>()!.ScreenRect(host.Screen).Centre;

        // A click needs the pointer down in one frame and up in a later one, so each call also
        // moves the time on by two frames.
        void Press()
        {
            host.Input.Set(centre, true);
            host.Step(Frame);
            host.Input.Set(centre, false);
            host.Step(Frame);
        }

        Press();
        // The two presses and this wait come to about 1.97 seconds, so the second press still
        // falls inside the inert time; the 0.1 second below carries it past two.
        host.Advance(1.9f, Frame);
        Press();
        Assert.Equal(0, target.Calls);
        Assert.False(label.ActiveSelf);

        host.Advance(0.1f, Frame);
        Assert.True(label.ActiveSelf);
        Assert.True(buttonObject.ActiveSelf);
        // Usable from now, it takes a press once it has been on the screen for the player to see.
        host.Step(Frame);
        Press();
        Assert.Equal(1, target.Calls);
    }

    [Fact]
    public void The_end_events_are_raised_to_their_subscribers_and_do_nothing_without_any()
    {
        var host = TestHosts.Empty();
        var relay = host.CurrentScene.Create("Screen").AddComponent<UIAnimationEvent>();
        // Raised with no subscribers, both calls must simply return without throwing.
        relay.AnimUIInteractionEndOver();
        relay.AnimUIInteractionEndWinner();

        var over = 0;
        var winner = 0;
        // Named local functions let the same handlers be removed below; any left on the static
        // events would be called by later tests too.
        void CountOver() => over++;
        void CountWinner() => winner++;
        UIAnimationEvent.OnMyAnimEventOver += CountOver;
        UIAnimationEvent.OnMyAnimEventWinner += CountWinner;
        relay.AnimUIInteractionEndOver();
        relay.AnimUIInteractionEndOver();
        relay.AnimUIInteractionEndWinner();
        UIAnimationEvent.OnMyAnimEventOver -= CountOver;
        UIAnimationEvent.OnMyAnimEventWinner -= CountWinner;
        // Comes after the handlers are removed, so the count of two also proves that unsubscribing
        // works.
        relay.AnimUIInteractionEndOver();

        Assert.Equal((2, 1), (over, winner));
    }

    [Fact]
    public void The_intro_event_opens_the_loading_scene_and_nothing_happens_before_it()
    {
        var scenes = new SceneRegistry()
            .Add("intro", scene =>
            {
                var card = scene.Create("Card");
                card.AddComponent<AnimationInteraction>();
                var player = card.AddComponent<ClipPlayer>();
                // The clip finds its target by method name, and its event sits at 0.5 seconds, the
                // very end of the clip; the checks at 0.45 and 0.55 seconds stand on either side
                // of it.
                player.AddClip(new AnimationClip("intro", 0.5f, [], [new AnimationEvent(0.5f, nameof(AnimationInteraction.MyAnimEvent))]));
                player.Play();
            })
            .Add("loading", scene => scene.Create("Loading"));
        var host = new Host(new HostOptions { Scenes = scenes });
        host.LoadScene("intro");

        host.Advance(0.45f, Frame);
        Assert.Equal("intro", host.CurrentScene.Name);
        host.Advance(0.1f, Frame);
        Assert.Equal("loading", host.CurrentScene.Name);
    }
}
