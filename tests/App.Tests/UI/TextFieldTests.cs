/*
 * Exercises the text field prefab with scripted touches and checks which of its looks is shown and
 * what it posts. The constructor instantiates the prefab, renames it and sets its tap event;
 * Frames then plays touches and BusCatcher collects the posts with their data. The field stays lit
 * after a lift, since typing goes on until FinishedTyping, a pause or a cancelled touch ends it.
 */
using System.Numerics;
using App.Tests.Support;
using Vizovudive.Engine.Input;
using Vizovudive.Engine.Rendering;
using Vizovudive.UI;

namespace App.Tests.UI;

/// <summary>
/// Joins the collection shared by the users of the process-wide bus, which xUnit does not run in
/// parallel with one another.
/// </summary>
[Collection("ProcessWideBus")]
public class TextFieldTests
{
    private readonly UiStage _ui = new(AppResources.Store());
    private readonly BusCatcher _bus;
    private readonly TextFieldButton _field;

    private static readonly Vector2 OnField = UiStage.Centre;
    private static readonly Vector2 OffField = UiStage.Centre + new Vector2(0f, 300f);

    public TextFieldTests()
    {
        _ui.AddCamera("MenuCamera");
        _bus = BusCatcher.On(_ui.Stage);
        var node = _ui.Stage.Instantiate("Prefabs/UI/TextField")!;
        // The node's name is the last word of each caught post, so it has to be known to the
        // tests.
        node.Name = "FieldEmail";
        _field = node.GetComponent<TextFieldButton>()!;
        _field.m_sNormalObjectEventName = "FieldTapped";
    }

    /// <summary>
    /// Joins the names of all active looks, so two shown at once would read as \"Up+Lit\" and fail
    /// a comparison with a single name.
    /// </summary>
    private string Look() =>
        string.Join("+", new[] { _field.m_NormalObject, _field.m_LitObject, _field.m_DisabledObject }
            .Where(n => n is { ActiveSelf: true }).Select(n => n!.Name));

    /// <summary>
    /// Queues all touches first and then plays them in one go. A finger left down at the end of one
    /// call is still down in the next, which lets a test look at the field in the middle of a
    /// press.
    /// </summary>
    private void Frames(params (Vector2 At, PointerPhase Phase)[] frames)
    {
        foreach (var (at, phase) in frames)
            _ui.Script.Frame(s => s.Finger(0, at, phase));
        _ui.Play();
    }

    [Fact]
    public void Press_slide_off_and_lift_still_posts_and_the_field_stays_lit()
    {
        Frames((OnField, PointerPhase.Began), (OnField, PointerPhase.Moved));
        Assert.Equal("Lit", Look());
        Assert.True(_field.IsTriggered);

        Frames((OffField, PointerPhase.Moved), (OffField, PointerPhase.Ended));

        // The leading number matches the frames played so far: two in each call, so the lift falls
        // in frame 4. FinishedTyping below runs without another step and is therefore also stamped
        // 4.
        Assert.Equal(["4 FieldTapped FieldEmail"], _bus.Posts);
        Assert.Equal("Lit", Look());
        Assert.False(_field.IsTriggered);

        _field.FinishedTyping();
        Assert.Equal("Up", Look());
        Assert.Equal("4 KeyboardFinishedTyping FieldEmail", _bus.Posts[^1]);
        Assert.Null(_bus.Data[^1]);
    }

    /// <summary>
    /// A finger still down when the pause comes loses its press: the field posts the end of typing
    /// once and goes back to Up. After a lift the press is already complete, so the pause posts
    /// nothing and the field stays lit.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Pausing_while_the_finger_holds_the_field_ends_the_typing_look(bool liftFirst, bool posts)
    {
        Frames((OnField, PointerPhase.Began), (OnField, PointerPhase.Stationary));
        if (liftFirst)
            Frames((OnField, PointerPhase.Ended));
        // Skips the tap post that the lifted case has already made.
        var before = _bus.Posts.Count;

        _ui.Host.Pause();
        _ui.Host.Step();
        _ui.Host.Resume();

        var typingEnded = _bus.Posts.Skip(before).Where(p => p.Contains("KeyboardFinishedTyping", StringComparison.Ordinal));
        Assert.Equal(posts ? 1 : 0, typingEnded.Count());
        Assert.Equal(posts ? "Up" : "Lit", Look());
        Assert.False(_field.IsTriggered);
    }

    /// <summary>
    /// The cancel arrives in the third frame and ends typing there, with no FieldTapped before it.
    /// </summary>
    [Fact]
    public void A_cancelled_touch_on_the_held_field_ends_it_without_the_tap()
    {
        Frames((OnField, PointerPhase.Began), (OnField, PointerPhase.Stationary), (OnField, PointerPhase.Cancelled));

        Assert.Equal(["3 KeyboardFinishedTyping FieldEmail"], _bus.Posts);
        Assert.Equal("Up", Look());
    }

    [Fact]
    public void A_disabled_field_ignores_presses_and_keeps_its_look()
    {
        _field.Disable();
        Frames((OnField, PointerPhase.Began), (OnField, PointerPhase.Ended));

        Assert.Equal("Disabled", Look());
        Assert.Empty(_bus.Posts);

        // Passing the node's name does not address the field; the event has to carry the node
        // itself, as the second post does.
        NotificationCenter.DefaultCenter.PostNotification(null, "Enable", _field.Node.Name);
        Assert.Equal("Disabled", Look());
        NotificationCenter.DefaultCenter.PostNotification(null, "Enable", _field.Node);
        Assert.Equal("Up", Look());
        Assert.True(_field.Enabled);
    }

    [Fact]
    public void The_data_record_rides_with_the_release_when_asked()
    {
        _field.SendDataWithNotification = true;
        _field.DataPassed.StringToBeSent = "email";

        Frames((OnField, PointerPhase.Began), (OnField, PointerPhase.Ended));

        // Assert.Single returns the one caught entry, and Same requires it to be the field's own
        // record and not a copy.
        Assert.Same(_field.DataPassed, Assert.Single(_bus.Data));
    }

    [Fact]
    public void Set_text_writes_every_text_or_goes_through_wrapping()
    {
        // Hangs under the lit look, which is inactive at this point, so SetText has to reach
        // inactive texts as well.
        var hint = _ui.Stage.CreateNode("Hint", _field.m_LitObject).AddComponent<TextMesh>();

        _field.SetText("guest@example.com");
        Assert.Equal(["guest@example.com", "guest@example.com"], _field.Node.GetComponentsInChildren<TextMesh>(includeInactive: true).Select(t => t.Text));

        var wrap = _field.Node.FindChild("Text")!.AddComponent<TextMeshWrapping>();
        // At 12 per line \"Corner Pub\" (10) fits, adding \" and\" would make 14, so the line
        // breaks there. With a wrapper present the text goes through it alone, and the hint keeps
        // its earlier text.
        wrap.m_CharPerLine = 12;
        _field.SetText("Corner Pub and Grill");

        Assert.Equal("Corner Pub\nand Grill", _field.Node.FindChild("Text")!.GetComponent<TextMesh>()!.Text);
        Assert.Equal("guest@example.com", hint.Text);
        Assert.Equal(452, _field.m_iTextWrapBounds); // the theme's field width less its padding
    }
}
