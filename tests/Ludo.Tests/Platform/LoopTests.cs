/*
 * Tests the platform layer without a window: component lifecycle, routines, timers, screens,
 * tweens, input, layout and drawing. Each test gets its own HeadlessHost, builds nodes under the
 * game's screen root, and advances frames with Step or seconds with RunFor before it checks the
 * outcome. Much of the engine's work happens only during a frame, so whether a check comes before
 * or after a step is often the very thing under test. The drawing tests replace the real renderer
 * with one that records what RenderWalker hands it.
 */
using System.Collections;
using System.Numerics;
using Ludo.Platform;

namespace Ludo.Tests.Platform;

public sealed class LoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Game G => _host.Game;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The node goes under the screen root because components on detached nodes do not come alive.
    /// Tests that need two runners pass a second name.
    /// </summary>
    private Runner NewRunner(string name = "r") => G.ScreenRoot.Add(name).AddComponent<Runner>();

    [Fact]
    public void Lifecycle_runs_in_order_and_follows_activation()
    {
        var j = new Journal();
        var parent = new Node("p");
        parent.AddComponent(j);
        Assert.Empty(j.Entries); // detached nodes do not live yet
        G.ScreenRoot.AddChild(parent);
        Assert.Equal(new[] { "awake", "enable" }, j.Entries);
        // Start waits for the first frame and comes just before that frame's update, so two steps
        // give one start and two updates.
        _host.Step(2);
        Assert.Equal(new[] { "awake", "enable", "start", "update", "update" }, j.Entries);
        j.Entries.Clear();
        parent.SetActive(false);
        // The step while inactive adds nothing. Enable is recorded when the node is switched on
        // again, and the next step brings only an update.
        _host.Step();
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "disable", "enable", "update" }, j.Entries); // Start runs only once
        j.Entries.Clear();
        parent.Destroy();
        Assert.Empty(j.Entries); // destruction waits for the end of the frame
        // A node marked for destruction still gets its update in that frame; disable and destroy
        // follow at the end.
        _host.Step();
        Assert.Equal(new[] { "update", "disable", "destroy" }, j.Entries);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void Game_time_waits_stop_under_time_scale_zero_while_real_time_waits_go_on()
    {
        var r = NewRunner();
        var seen = new List<string>();
        IEnumerator GameWait() { yield return new WaitForSeconds(1f); seen.Add("game"); }
        IEnumerator RealWait() { yield return new WaitForSecondsRealtime(1f); seen.Add("real"); }
        r.Run(GameWait());
        r.Run(RealWait());
        // The scale drops to zero after both routines have started, so three seconds pass for the
        // real-time wait and none for the other.
        G.Clock.TimeScale = 0;
        _host.RunFor(3);
        Assert.Equal(new[] { "real" }, seen);
        G.Clock.TimeScale = 1;
        // Game time now stands at 0.5 of the 1 second needed. The next 0.6 brings it to 1.1 and
        // releases the wait.
        _host.RunFor(0.5);
        Assert.Equal(new[] { "real" }, seen);
        _host.RunFor(0.6);
        Assert.Equal(new[] { "real", "game" }, seen);
    }

    [Fact]
    public void Routines_wait_for_frames_conditions_nested_routines_and_the_end_of_the_frame()
    {
        var r = NewRunner();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner-start"); yield return null; log.Add("inner-end"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return null;
            log.Add("frame " + G.Clock.FrameCount);
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after-inner");
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        r.Run(Body());
        Assert.Equal(new[] { "start" }, log); // runs to its first wait at once
        _host.Step();
        Assert.Equal("frame 1", log[1]);
        // The flag is still false, so three more frames must add nothing to the two entries.
        _host.Step(3);
        Assert.Equal(2, log.Count);
        flag = true;
        // Four frames are enough for the condition, the nested routine with its own one-frame
        // wait, and the end-of-frame wait. The parent continues only after the inner routine has
        // ended.
        _host.Step(4);
        Assert.Equal(new[] { "start", "frame 1", "flag", "inner-start", "inner-end", "after-inner", "eof" }, log);
    }

    [Fact]
    public void A_float_wait_of_a_tenth_takes_six_frames_at_sixty_a_second()
    {
        var r = NewRunner();
        int resumedAt = -1;
        // At 60 frames a second a tenth is exactly six frames, but 0.1f is slightly more than 0.1
        // when widened to double. A strict comparison against summed frame times could therefore
        // resume one frame late.
        IEnumerator Body() { yield return new WaitForSeconds(0.1f); resumedAt = G.Clock.FrameCount; }
        // One frame runs first so that the count is taken as a difference and does not depend on
        // starting at frame zero.
        _host.Step();
        int start = G.Clock.FrameCount;
        r.Run(Body());
        _host.Step(10);
        Assert.Equal(6, resumedAt - start);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_a_task()
    {
        var r = NewRunner();
        var tcs = new TaskCompletionSource();
        var log = new List<string>();
        IEnumerator Worker() { yield return new WaitForSeconds(0.5f); log.Add("worker"); }
        IEnumerator Waiter(Routine w) { yield return w; log.Add("waiter"); yield return new WaitForTask(tcs.Task); log.Add("task"); }
        var w = r.Run(Worker());
        r.Run(Waiter(w));
        // The worker ends at 0.5 s and frees the waiter, which then stays on the unfinished task.
        // Without SetResult, "task" would never be logged.
        _host.RunFor(1);
        Assert.Equal(new[] { "worker", "waiter" }, log);
        tcs.SetResult();
        _host.Step(2);
        Assert.Equal("task", log[^1]);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var r = NewRunner();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var a = r.Run(Forever());
        _host.Step(3);
        int before = ticks;
        // Deactivating the node ends the routine and does not merely pause it, which is why
        // IsRunning is false afterwards.
        r.Node.SetActive(false);
        _host.Step(3);
        Assert.Equal(before, ticks);
        Assert.False(a.IsRunning);

        // The first runner's node is inactive, so a second one is needed. Both routines share the
        // ticks counter, but the first has stopped and cannot disturb the count.
        var r2 = NewRunner("r2");
        var b = r2.Run(Forever());
        _host.Step();
        r2.StopRoutine(b);
        int at = ticks;
        _host.Step(2);
        Assert.Equal(at, ticks);
    }

    [Fact]
    public void Delayed_and_repeating_calls_fire_in_game_time_and_cancel()
    {
        var r = NewRunner();
        int once = 0, rep = 0;
        r.Invoke(() => once++, 1f);
        // The arguments are the first delay and then the interval, so calls fall at 0.5, 1.5 and
        // 2.5 s, and the next would be due at 3.5.
        var call = r.InvokeRepeating(() => rep++, 0.5f, 1f);
        _host.RunFor(0.4);
        Assert.Equal((0, 0), (once, rep));
        _host.RunFor(0.7); // t = 1.1
        Assert.Equal((1, 1), (once, rep));
        _host.RunFor(2); // t = 3.1: repeats at 1.5, 2.5
        Assert.Equal((1, 3), (once, rep));
        G.Clock.TimeScale = 0;
        // Five seconds pass at scale zero, and game time stays at about 3.1, before the next
        // repeat.
        _host.RunFor(5);
        Assert.Equal(3, rep);
        G.Clock.TimeScale = 1;
        call.Cancel();
        // Without the cancel, this stretch up to about 6.1 s would have fired the repeats at 3.5,
        // 4.5 and 5.5.
        _host.RunFor(3);
        Assert.Equal(3, rep);

        // The delegate is kept in a variable so that IsInvoking and CancelInvoke get the same one
        // that was scheduled. If the cancel failed, once would become 11.
        Action a = () => once += 10;
        r.Invoke(a, 0.2f);
        Assert.True(r.IsInvoking(a));
        r.CancelInvoke(a);
        _host.RunFor(1);
        Assert.Equal(1, once);
        // Without an argument the question covers the runner's pending calls: the single call has
        // fired and the other two were cancelled.
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void A_screen_load_happens_at_the_end_of_the_frame_and_keeps_long_lived_objects()
    {
        var loaded = new List<string>();
        G.Screens.Register("A", (g, root) => root.Add("OnlyInA"));
        G.Screens.Register("B", (g, root) => root.Add("OnlyInB"));
        // Subscribed before the first load, so the list shows that LoadNow and the deferred Load
        // both raise the event.
        G.Screens.Loaded += loaded.Add;
        G.Screens.LoadNow("A");
        var keeper = G.ScreenRoot.Add("Keeper");
        var j = keeper.AddComponent<Journal>();
        // Keeper was added under the screen that is about to be replaced, so only this call saves
        // it from being destroyed with OnlyInA.
        G.DontDestroyOnLoad(keeper);

        G.Screens.Load("B");
        Assert.NotNull(_host.FindNode("OnlyInA")); // nothing changes mid-frame
        _host.Step();
        Assert.Null(_host.FindNode("OnlyInA"));
        Assert.NotNull(_host.FindNode("OnlyInB"));
        Assert.Equal("B", G.Screens.ActiveScreenName);
        Assert.Same(keeper, _host.FindNode("Keeper"));
        Assert.DoesNotContain("destroy", j.Entries);
        Assert.Equal(new[] { "A", "B" }, loaded);
        // An unregistered name is refused by the call itself, not later at the end of the frame.
        Assert.Throws<ArgumentException>(() => G.Screens.Load("Nowhere"));
    }

    [Fact]
    public void A_second_copy_of_a_long_lived_object_destroys_itself()
    {
        G.Screens.Register("LoginSplash", Ludo.Content.LoginSplashLayout.Build);
        G.Screens.LoadNow("LoginSplash");
        _host.Step();
        var first = Ludo.Core.GameWithComputer.Inst;
        Assert.NotNull(first);
        // Building the screen again makes another GameWithComputer. The two steps let the load
        // happen and the newcomer remove itself, and Inst must still be the first one.
        G.Screens.Load("LoginSplash");
        _host.Step(2);
        Assert.Same(first, Ludo.Core.GameWithComputer.Inst);
        Assert.Single(G.Root.GetComponentsInChildren<Ludo.Core.GameWithComputer>());
    }

    [Fact]
    public void Tweens_follow_their_easing_and_complete_once()
    {
        var n = G.ScreenRoot.Add("n");
        int done = 0;
        Tween.LocalMove(n, new Vector2(100, 0), 1f, Ease.Linear).OnComplete(() => done++);
        _host.RunFor(0.5);
        // Half of a one-second move over 100 units is 50; the margin of one unit allows for frame
        // rounding.
        Assert.InRange(n.Position.X, 49f, 51f);
        // Runs half a second past the end, so an overshoot or a second completion call would show.
        _host.RunFor(1);
        Assert.Equal(100f, n.Position.X, 3);
        Assert.Equal(1, done);

        Assert.Equal(0.5f, Easing.Apply(Ease.EaseInOutExpo, 0.5f), 4);
        // The curve is nearly flat at its ends: the usual formula, 2^(20t-10)/2, gives about 0.002
        // at t = 0.1.
        Assert.True(Easing.Apply(Ease.EaseInOutExpo, 0.1f) < 0.01f);
        Assert.Equal(1f, Easing.Apply(Easing.Parse("easeInOutExpo"), 1f));
        Assert.Equal(Ease.Linear, Easing.Parse("linear"));

        float v = -1;
        // This tween has no node and ignores the time scale, so after one of its two seconds it is
        // halfway from 0 to 10 although the game is paused.
        Tween.Value(null, 0, 10, 2f, x => v = x).SetIgnoreTimeScale();
        G.Clock.TimeScale = 0;
        Tween.Scale(n, 2f, 1f);
        _host.RunFor(1);
        Assert.InRange(v, 4.9f, 5.1f);
        Assert.Equal(1f, n.Scale.X); // game-time tweens wait for the pause to end
    }

    [Fact]
    public void World_position_round_trips_through_rotated_and_scaled_parents()
    {
        var p = G.ScreenRoot.Add("p", n => { n.Position = new Vector2(30, 40); n.Rotation = 90; n.Scale = new Vector3(2, 2, 1); n.Size = new Vector2(100, 100); });
        var c = p.Add("c", n => { n.Position = new Vector2(10, 0); n.Size = new Vector2(10, 10); });
        // The child's offset (10, 0) is doubled to (20, 0) by the parent's scale and turned by 90
        // degrees to (0, 20). It is then added to the parent's place, which is measured from the
        // screen centre.
        var expected = G.ScreenSize / 2 + new Vector2(30, 40) + new Vector2(0, 20);
        Assert.True(Vector2.Distance(expected, c.WorldPosition) < 0.01f, c.WorldPosition.ToString());
        // Setting a world position must undo the same scale and turn to find the local one;
        // reading it back proves the inverse.
        c.WorldPosition = new Vector2(100, 100);
        Assert.True(Vector2.Distance(new Vector2(100, 100), c.WorldPosition) < 0.01f);
        // The child is 10 units wide but 20 on screen because of the parent's scale, so it reaches
        // 10 from its centre: 9 is inside and 11 is outside.
        Assert.True(c.ContainsScreenPoint(new Vector2(100, 100) + new Vector2(9, 9)));
        Assert.False(c.ContainsScreenPoint(new Vector2(100, 100) + new Vector2(11, 0)));
    }

    [Fact]
    public void Taps_reach_the_topmost_interactable_button_and_popups_block_what_lies_below()
    {
        int below = 0, above = 0;
        var b1 = G.ScreenRoot.Add("Below", n => n.Size = new Vector2(200, 200));
        b1.AddComponent<Image>();
        b1.AddComponent<Button>().OnClick.AddListener(() => below++);
        var icon = b1.Add("Icon", n => n.Size = new Vector2(50, 50));
        icon.AddComponent<Image>(); // a picture on a button passes the tap to the button
        _host.Click("Below/Icon");
        Assert.Equal(1, below);

        var popup = G.ScreenRoot.Add("Popup", n => n.Stretch());
        // The backdrop has an image but no button. It covers the whole screen and must swallow
        // taps even though it is half transparent.
        popup.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 128));
        var b2 = popup.Add("Ok", n => { n.Size = new Vector2(80, 40); n.Position = new Vector2(0, 300); });
        b2.AddComponent<Image>();
        var okButton = b2.AddComponent<Button>();
        okButton.OnClick.AddListener(() => above++);
        // Click throws when the named button cannot be reached, while Input.Tap sends the tap
        // regardless. The second form shows that the game itself lets nothing through to the
        // covered button.
        Assert.Throws<InvalidOperationException>(() => _host.Click("Below"));
        G.Input.Tap(b1.WorldPosition);
        _host.Step();
        Assert.Equal(1, below);
        _host.Click("Popup/Ok");
        Assert.Equal(1, above);
        // A button that is switched off cannot be clicked, even though it lies on top.
        okButton.Interactable = false;
        Assert.Throws<InvalidOperationException>(() => _host.Click("Popup/Ok"));
        Assert.Equal(1, above);
    }

    [Fact]
    public void A_button_image_shows_pressed_while_held_disabled_while_not_interactable_and_keeps_its_look_while_hidden()
    {
        var holder = G.ScreenRoot.Add("holder");
        var node = holder.Add("b", n => { n.Size = new Vector2(80, 40); n.AddComponent<Image>(); });
        var button = node.AddComponent<Button>();
        var face = node.GetComponent<Image>()!;
        _host.Step();
        Assert.Equal(Color.White, face.StateTint);
        // Pointer events are queued for the frame, so a step has to follow before the tint
        // changes.
        G.Input.PointerDown(node.WorldPosition);
        _host.Step();
        Assert.Equal(button.PressedTint, face.StateTint);
        G.Input.PointerUp(node.WorldPosition);
        _host.Step();
        Assert.Equal(Color.White, face.StateTint);
        button.Interactable = false;
        Assert.Equal(button.DisabledTint, face.StateTint); // read when drawn: no frame of the old look
        // While hidden, the button does not refresh its tint. Making it interactable again
        // therefore leaves the disabled look until the node is active and a frame has run.
        holder.SetActive(false);
        button.Interactable = true;
        _host.Step();
        Assert.Equal(button.DisabledTint, face.StateTint);
        holder.SetActive(true);
        _host.Step();
        Assert.Equal(Color.White, face.StateTint);
        // A button drawing on another node's image tints that one, not its own.
        var other = G.ScreenRoot.Add("o", n => n.AddComponent<Image>()).GetComponent<Image>()!;
        // From here on the button's state shows on the other image, without needing a frame for
        // the disabled tint.
        button.TargetGraphic = other;
        button.Interactable = false;
        Assert.Equal(button.DisabledTint, other.StateTint);
    }

    [Fact]
    public void A_button_tints_an_image_that_joins_its_node_after_its_first_frames()
    {
        var node = G.ScreenRoot.Add("b", n => n.Size = new Vector2(50, 50));
        var button = node.AddComponent<Button>();
        // The button runs three frames with no image on its node. It must not settle on having
        // none, or the image added next would never be tinted.
        _host.Step(3);
        var image = node.AddComponent<Image>();
        button.Interactable = false;
        _host.Step();
        Assert.Equal(button.DisabledTint, image.StateTint);
        button.Interactable = true;
        _host.Step();
        Assert.Equal(Color.White, image.StateTint);
    }

    [Fact]
    public void Typed_text_reaches_the_focused_input_only()
    {
        var n = G.ScreenRoot.Add("Name", x => x.Size = new Vector2(200, 40));
        n.AddComponent<Image>();
        var input = n.AddComponent<TextInput>(t => t.CharacterLimit = 5);
        // Nothing has focus yet, so the text is dropped and not kept for later.
        _host.Type("ignored");
        Assert.Equal("", input.Text);
        _host.Click("Name");
        // Seven characters are typed, but the limit of 5 keeps only "Dorva"; Backspace then
        // removes the last one.
        _host.Type("Dorvan!");
        Assert.Equal("Dorva", input.Text);
        G.Input.KeyDown(KeyCode.Backspace);
        _host.Step();
        Assert.Equal("Dorv", input.Text);
    }

    [Theory]
    [InlineData(2, -200f, 100f)]
    [InlineData(4, -80f, 80f)]
    public void Expanding_layouts_share_the_length_and_spacing_sets_the_pitch(int rows, float spacing, float pitch)
    {
        var list = G.ScreenRoot.Add("List", n => n.Size = new Vector2(100, 400));
        list.AddComponent<LayoutGroup>(g => { g.Spacing = spacing; g.ExpandChildren = true; });
        var made = Enumerable.Range(0, rows).Select(i => list.Add("Row" + i, n => n.Size = new Vector2(100, 10))).ToArray();
        // An inactive child must take no share and no spacing, or the sizes below would come out
        // smaller.
        list.Add("Hidden", n => n.SetActive(false));
        _host.Step();
        // Equal shares: (length - spacing between) / count, then each row one pitch below the last.
        Assert.Equal((400f - spacing * (rows - 1)) / rows, made[0].Size.Y, 3);
        for (int i = 1; i < rows; i++) Assert.Equal(pitch, made[i].Position.Y - made[i - 1].Position.Y, 3);
        // The rows are centred on the list, so their positions average to zero.
        Assert.Equal(0f, made.Average(r => r.Position.Y), 3);
    }

    [Fact]
    public void Canvas_scaler_blends_width_and_height_in_log_space()
    {
        var reference = new Vector2(540, 960);
        Assert.Equal(2f, CanvasScaler.ComputeScale(new Vector2(1080, 1920), reference, 0.5f), 4);
        Assert.Equal(2f, CanvasScaler.ComputeScale(new Vector2(1080, 2400), reference, 0f), 4);
        Assert.Equal(2.5f, CanvasScaler.ComputeScale(new Vector2(1080, 2400), reference, 1f), 4);
        // Width gives 1080 / 540 = 2 and height 2400 / 960 = 2.5. Halfway in log space is the
        // square root of 2 * 2.5, about 2.236, where a plain average would give 2.25.
        Assert.Equal(MathF.Sqrt(5f), CanvasScaler.ComputeScale(new Vector2(1080, 2400), reference, 0.5f), 4);
    }

    [Fact]
    public void A_canvas_scaler_follows_a_resized_screen_and_a_changed_blend()
    {
        var scaler = G.ScreenRoot.Add("canvas").AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0f);
        _host.Step();
        Assert.Equal(1f, scaler.ScaleFactor, 4);
        // The scaler has to notice the new size and later the new blend during a frame, without
        // being told. With a blend of 0 the width decides, with 1 the height.
        G.ScreenSize = new Vector2(1080, 2400);
        _host.Step();
        Assert.Equal(2f, scaler.ScaleFactor, 4);
        scaler.MatchWidthOrHeight = 1f;
        _host.Step();
        Assert.Equal(2.5f, scaler.ScaleFactor, 4);
        // The node takes the screen size divided by the scale, here 432 by 960, so its children
        // lay out in reference units.
        Assert.Equal(new Vector2(1080, 2400) / 2.5f, scaler.Node.Size);
    }

    /// <summary>
    /// Has no behaviour of its own; it exists so that the walk has a custom drawable to hand over.
    /// </summary>
    private sealed class Squiggle : Component, ICustomDrawable { }

    /// <summary>
    /// Keeps the image and custom draw calls in the order they arrive and ignores labels, clipping
    /// and alpha, which these tests do not check.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public readonly List<(Image image, Matrix3x2 world, Vector2 size)> Images = new();
        public void DrawImage(Image image, in Matrix3x2 world, Vector2 size, float alpha) => Images.Add((image, world, size));
        public readonly List<ICustomDrawable> Customs = new();
        public void DrawLabel(Label label, in Matrix3x2 world, Vector2 size, float alpha) { }
        public void DrawCustom(ICustomDrawable drawable, in Matrix3x2 world, Vector2 size, float alpha) => Customs.Add(drawable);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_held_button_is_drawn_shrunk_about_its_centre_with_its_children_while_taps_still_hit_its_whole_rectangle()
    {
        var node = G.ScreenRoot.Add("b", n => { n.Position = new Vector2(100, 50); n.Size = new Vector2(80, 40); n.AddComponent<Image>(); });
        var label = node.Add("icon", n => { n.Position = new Vector2(30, 0); n.Size = new Vector2(10, 10); n.AddComponent<Image>(); });
        var button = node.AddComponent<Button>(b => b.PressedScale = 0.9f);
        _host.Step();
        (Matrix3x2 face, Matrix3x2 icon) Drawn()
        {
            var r = new RecordingRenderer();
            RenderWalker.Walk(G.Root, r);
            return (r.Images.Single(i => i.image.Node == node).world, r.Images.Single(i => i.image.Node == label).world);
        }
        var (restFace, restIcon) = Drawn();
        // The button reaches 40 units from its centre, but only 36 when drawn at 0.9. A point at
        // 39 is therefore outside the shrunk picture and yet must still hit the button.
        var edge = Vector2.Transform(new Vector2(39, 0), restFace); // just inside the right edge at rest

        G.Input.PointerDown(node.WorldPosition);
        _host.Step();
        var (heldFace, heldIcon) = Drawn();
        Assert.Equal(restFace.M11 * 0.9f, heldFace.M11, 4);
        Assert.Equal(restFace.M22 * 0.9f, heldFace.M22, 4);
        Assert.Equal(restFace.Translation, heldFace.Translation); // in place: the centre does not move
        var centre = restFace.Translation;
        // The icon's distance from the button's centre shrinks by the same factor, from 30 to 27
        // units, so the two keep their arrangement.
        Assert.Equal(centre + (restIcon.Translation - centre) * 0.9f, heldIcon.Translation);
        Assert.Equal(node, G.Input.HitHandler(edge).node);

        G.Input.PointerUp(node.WorldPosition);
        _host.Step();
        Assert.Equal(restFace, Drawn().face);
        // A button hidden while held comes back at its full size.
        G.Input.PointerDown(node.WorldPosition);
        _host.Step();
        // Hiding the node must drop the press by itself, because no PointerUp is ever sent.
        node.SetActive(false);
        node.SetActive(true);
        _host.Step();
        Assert.Equal(restFace, Drawn().face);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_draw_walk_hands_each_picture_the_place_and_size_its_node_has_on_screen()
    {
        // Stretched panels inside pinned and turned ones, several levels deep: each level's size comes from its parent's.
        var panel = G.ScreenRoot.Add("panel", n => { n.Stretch(20); n.AddComponent<Image>(); });
        var column = panel.Add("column", n =>
        {
            n.AnchorMin = new Vector2(0, 0); n.AnchorMax = new Vector2(0.5f, 1); n.Size = new Vector2(-10, -30);
            n.Position = new Vector2(5, 7); n.AddComponent<Image>();
        });
        var turned = column.Add("turned", n => { n.Size = new Vector2(80, 40); n.Rotation = 30; n.Scale = new Vector3(1.5f, 0.5f, 1); n.AddComponent<Image>(); });
        turned.Add("inner", n => { n.Stretch(4); n.AnchorMax = new Vector2(1, 0.5f); n.AddComponent<Image>(); });
        var custom = column.AddComponent<Squiggle>();
        column.AddComponent<Button>();
        var r = new RecordingRenderer();
        RenderWalker.Walk(G.Root, r);
        // Panel, column, turned and inner each have one image. The column's button adds no drawing
        // of its own, and its custom drawable is reported separately.
        Assert.Equal(4, r.Images.Count);
        Assert.Equal([custom], r.Customs);
        foreach (var (image, world, size) in r.Images)
        {
            // The expected place and size are read from the node's own properties, not written as
            // numbers, so the test holds the walk and the nodes to the same answer.
            var expected = image.Node.WorldMatrix;
            Assert.Equal(image.Node.RectSize, size);
            foreach (var (a, b) in new[] { (world.M11, expected.M11), (world.M12, expected.M12), (world.M21, expected.M21), (world.M22, expected.M22), (world.M31, expected.M31), (world.M32, expected.M32) })
                Assert.Equal(b, a, 3);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, -2f, 0.5f)]
    [InlineData(30f, 1.5f, 1f)]
    [InlineData(-90f, 1f, -1f)]
    public void A_node_matrix_is_scale_then_turn_then_offset_for_turned_and_unturned_nodes(float degrees, float sx, float sy)
    {
        var n = G.ScreenRoot.Add("m", x =>
        {
            x.Position = new Vector2(12, -7); x.Rotation = degrees; x.Scale = new Vector3(sx, sy, 1);
            x.AnchorMin = x.AnchorMax = new Vector2(0.25f, 1f);
        });
        // System.Numerics applies the left factor first, so this product scales, then turns, then
        // moves. LocalOrigin is used for the move because the anchors set above shift the node as
        // well as its Position.
        var expected = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(n.LocalOrigin);
        var m = n.LocalMatrix;
        foreach (var (a, b) in new[] { (m.M11, expected.M11), (m.M12, expected.M12), (m.M21, expected.M21), (m.M22, expected.M22), (m.M31, expected.M31), (m.M32, expected.M32) })
            Assert.Equal(b, a, 5);
    }
}
