/*
 * Checks who receives touches, keys and wheel when a modal window is open: the interface or the
 * game. Boot runs Build, which lays out the scene with the window inactive; the constructor then
 * records the game's finger events and runs one frame before clearing the log. Button clicks go to
 * the same log, so its order shows whether the interface or the game heard an event first. Tests
 * open the window with SetActive and either ask UiSystem directly or send input through the host.
 */
using System.Numerics;
using Petri.Engine;

namespace Petri.Tests.Engine;

/// <summary>
/// The interface's modal layer, button keys and the world viewport, on a bare world: a canvas with a button behind, a
/// window canvas above with a dimmer that carries the modal layer and a button of its own.
/// </summary>
[Collection("World")]
public sealed class ModalLayerTests : IDisposable
{
    private readonly List<string> log = [];
    private readonly HeadlessHost host;
    private SceneObject window = null!;
    private UiButton behind = null!;
    private UiButton own = null!;

    public ModalLayerTests()
    {
        // Build runs inside this call and fills the window and button fields. The host field is
        // not assigned until Boot returns, so Build has to work from the world it is given.
        host = TestHost.Boot(Build);
        InputState input = host.World.Input;
        input.FingerDown += f => log.Add($"down{f.Index}");
        input.FingerUpdate += f => log.Add($"update{f.Index}");
        input.FingerUp += f => log.Add($"up{f.Index}");
        host.Step();
        log.Clear();
    }

    public void Dispose() => host.Dispose();

    private void Build(World world)
    {
        // 540 × 960 screen, 1080 × 1920 reference: a reference pixel is half a screen pixel.
        SceneObject hud = world.CreateObject("HUD");
        hud.Add<Canvas>().SortOrder = 10;
        behind = Button(world, hud, "Behind", new Vector2(540f, 300f));
        behind.Keys = [Key.Space];
        behind.Click += () => log.Add("behind");

        SceneObject windows = world.CreateObject("Windows");
        windows.Add<Canvas>().SortOrder = 100;
        window = world.CreateObject("Dimmer", windows);
        window.LocalPosition = new Vector3(540f, 960f, 0f);
        // Far larger than the 1080 × 1920 reference, so the dimmer covers the screen on every
        // side.
        window.Add<UiElement>().Size = new Vector2(4000f, 4000f);
        window.Add<ModalLayer>();
        own = Button(world, window, "Own", new Vector2(0f, 0f));
        own.Keys = [Key.Enter];
        own.Click += () => log.Add("own");
        // Starts closed; a test opens the window by activating this object.
        window.SetActive(false);
    }

    private static UiButton Button(World world, SceneObject parent, string name, Vector2 at)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0f);
        o.Add<UiElement>().Size = new Vector2(200f, 100f);
        return o.Add<UiButton>();
    }

    /// <summary>
    /// Screen pixels, half the reference positions set in Build: (540, 300) becomes (270, 150), and
    /// the window's centre (540, 960) becomes (270, 480). The third point lies on neither button.
    /// </summary>
    private static readonly Vector2 OnBehind = new(270f, 150f);
    private static readonly Vector2 OnOwn = new(270f, 480f);
    private static readonly Vector2 Elsewhere = new(50f, 800f);

    /// <summary>
    /// Down and up fall in separate frames, so an unblocked tap gives the game two updates: one in
    /// the frame of the down, one just before the up.
    /// </summary>
    private void Tap(Vector2 at, int finger = 0)
    {
        host.FingerDown(at, finger);
        host.Step();
        host.FingerUp(at, finger);
        host.Step();
    }

    private UiSystem Ui => UiSystem.For(host.World);

    [Fact]
    public void Without_an_open_window_buttons_and_fingers_work_as_before()
    {
        Assert.False(Ui.IsModalOpen);
        Assert.False(Ui.IsOverInterface(Elsewhere));
        Tap(OnBehind);

        // The interface hears the up first: the click comes before the game's up.
        Assert.Equal(["down0", "update0", "update0", "behind", "up0"], log);
    }

    [Fact]
    public void An_open_window_takes_the_whole_screen_and_only_its_own_controls_answer()
    {
        // Takes effect without a frame: the queries below see the open window at once.
        window.SetActive(true);
        Assert.True(Ui.IsModalOpen);
        Assert.True(Ui.IsOverInterface(Elsewhere));
        Assert.Null(Ui.ButtonAt(OnBehind));
        Assert.Same(own, Ui.ButtonAt(OnOwn));
        Assert.False(Ui.Reaches(behind));

        Tap(OnBehind);
        // Calling Press directly is refused as well, so the modal rule does not rest on hit
        // testing alone.
        behind.Press();
        Assert.DoesNotContain("behind", log);

        Tap(OnOwn);
        own.Press();
        // One click from the tap and one from the direct press.
        Assert.Equal(2, log.Count(l => l == "own"));

        // None of those fingers reached the game.
        Assert.DoesNotContain(log, l => l.StartsWith("down", StringComparison.Ordinal) || l.StartsWith("up", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finger_that_touched_down_under_the_window_stays_the_interface_s_after_the_window_closes()
    {
        window.SetActive(true);
        host.FingerDown(Elsewhere);
        host.Step();
        Finger f = host.World.Input.Fingers.Single();
        // The owner is settled at touch-down and kept until the finger is lifted, so closing the
        // window does not hand the finger to the game halfway through.
        Assert.True(f.HeldByInterface);
        window.SetActive(false);
        host.FingerMove(Elsewhere + new Vector2(10f, 0f));
        host.Step(3);
        host.FingerUp(Elsewhere);
        host.Step();
        Assert.Empty(log);

        // The next touch is the game's again.
        Tap(Elsewhere);
        Assert.Equal("down0", log[0]);
        Assert.Equal("up0", log[^1]);
    }

    [Fact]
    public void A_finger_already_down_when_the_window_opens_gets_no_updates_but_still_its_up()
    {
        host.FingerDown(Elsewhere);
        host.Step();
        window.SetActive(true);
        // Three frames pass without an update, and the final frame delivers the up without the
        // update that normally precedes it. Game code that saw the down is therefore still told
        // that the touch ended.
        host.Step(3);
        host.FingerUp(Elsewhere);
        host.Step();
        Assert.Equal(["down0", "update0", "up0"], log);
    }

    [Fact]
    public void Game_code_reads_no_keys_and_no_wheel_while_the_window_is_open_and_the_window_s_key_presses_its_control()
    {
        // The reader samples input as game code would, once per frame; read[^1] is the latest
        // frame.
        var read = new List<string>();
        host.World.CreateObject("reader").Add(new Probe([], "reader")
        {
            Frame = _ => read.Add($"{host.World.Input.GetKeyDown(Key.Space)}/{host.World.Input.GetKeyDown(Key.Enter)}/{host.World.Input.Wheel}"),
        });
        host.Step();
        read.Clear();

        window.SetActive(true);
        host.PressKey(Key.Space);
        host.World.Input.QueueWheel(1f);
        host.Step();
        Assert.Equal("False/False/0", read[^1]);
        Assert.DoesNotContain("behind", log);

        // Enter presses the window's own control; the frame's keys stay swallowed though the window is then closed.
        own.Click += () => window.SetActive(false);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Space);
        host.Step();
        Assert.Contains("own", log);
        Assert.False(window.ActiveSelf);
        Assert.Equal("False/False/0", read[^1]);
        Assert.DoesNotContain("behind", log);

        // Closed: the keys are the game's again, and a button's key presses it.
        host.PressKey(Key.Space);
        host.Step();
        // A button's key is not used up by the button: the game reads the same press in the same
        // frame.
        Assert.Equal("True/False/0", read[^1]);
        Assert.Contains("behind", log);
    }

    [Fact]
    public void Of_two_open_windows_the_one_drawn_last_is_on_top()
    {
        // Created after the first window under the same parent, so it is drawn later. It is also
        // active before the first window opens, which shows that drawing order decides and not the
        // order of opening.
        SceneObject second = host.World.CreateObject("Second", window.Parent);
        second.LocalPosition = new Vector3(540f, 960f, 0f);
        second.Add<UiElement>().Size = new Vector2(4000f, 4000f);
        second.Add<ModalLayer>();
        window.SetActive(true);
        Assert.Same(second.Get<ModalLayer>(), Ui.TopModal);
        // The second window has no button of its own and blocks the one beneath it, so the hit
        // finds nothing.
        Assert.Null(Ui.ButtonAt(OnOwn));
        second.SetActive(false);
        Assert.Same(window.Get<ModalLayer>(), Ui.TopModal);
        Assert.Same(own, Ui.ButtonAt(OnOwn));
    }

    [Fact]
    public void World_space_panels_answer_only_inside_the_world_viewport()
    {
        World world = host.World;
        SceneObject camera = world.CreateObject("Camera");
        camera.LocalPosition = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>();
        SceneObject panel = world.CreateObject("Panel");
        panel.Add<Canvas>().WorldSpace = true;
        panel.LocalPosition = Vector3.Zero;
        // Shrinks the 200 × 100 button to 2 × 1 world units at the origin, straight ahead of the
        // camera, which puts it at the middle of the 540 × 960 screen.
        panel.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        UiButton inField = Button(world, panel, "In Field", Vector2.Zero);
        Vector2 centre = new(270f, 480f);
        Assert.Same(inField, Ui.ButtonAt(centre));

        // A viewport over the top half of the screen leaves the panel in the middle outside.
        SceneObject field = world.CreateObject("Field", behind.Owner.Parent);
        // Centred on y = 1500 and 800 high, the viewport spans 1100 to 1900 in reference pixels,
        // or 550 to 950 on screen. The panel at 480 falls outside, the point at 800 inside.
        field.LocalPosition = new Vector3(540f, 1500f, 0f);
        field.Add<UiElement>().Size = new Vector2(1080f, 800f);
        field.Add<WorldViewport>();
        Assert.NotNull(Ui.WorldViewportRect);
        Assert.Null(Ui.ButtonAt(centre));
        Assert.False(Ui.InWorldViewport(centre));
        Assert.True(Ui.InWorldViewport(new Vector2(270f, 800f)));

        // Without an active viewport there is no rectangle to restrict the panel, so it answers
        // again.
        field.SetActive(false);
        Assert.Null(Ui.WorldViewportRect);
        Assert.Same(inField, Ui.ButtonAt(centre));
    }
}
