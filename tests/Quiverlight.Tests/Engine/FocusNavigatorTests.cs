/*
 * Checks how key events move the keyboard focus, press buttons and scroll a list. Both helper
 * classes build a small screen on EngineFixture and hand events straight to FocusNavigator.Update,
 * without queuing them in the scene or running a frame. The first update settles where the focus
 * starts, with the ring hidden; the first Tab only reveals the ring, and later keys move on from
 * there. That is why many tests begin with an empty update or one extra Tab.
 */
using Quiverlight.Engine.Input;
using Quiverlight.Engine.Nodes;
using Quiverlight.Engine.UI;

namespace Quiverlight.Tests.Engine;

/// <summary>The keyboard focus on a small grid of buttons, driven by key events as the host sends them.</summary>
public class FocusNavigatorTests
{
    //   A   B
    //   C   D*     (* the preferred control)
    //     E
    private sealed class Grid
    {
        public readonly EngineFixture F = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();

        public Grid()
        {
            Add("A", 160, 900);
            Add("B", 480, 900);
            Add("C", 160, 600);
            // Canvas y points up, so A and B at 900 form the top row and E at 300 the bottom one.
            Add("D", 480, 600).PreferredFocus = true;
            Add("E", 320, 300);
        }

        private Button Add(string name, float x, float y)
        {
            var node = F.Box(F.Root, name, x, y, 200, 100);
            node.AddComponent<Image>();
            var b = node.AddComponent<Button>();
            b.Click += () => Clicks.Add(name);
            Buttons[name] = b;
            return b;
        }

        public FocusNavigator Focus => F.Scene.Focus;

        /// <summary>
        /// Null while nothing has the focus.
        /// </summary>
        public string? Focused => Focus.Focused?.Node.Name;

        public void Keys(params Key[] keys) => Send(true, false, keys);

        /// <summary>
        /// Hands over the keys as one batch, handled in order within a single update. With no keys
        /// the update still runs and lets the navigator settle its focus. False for navigate means
        /// that the layer keeps its keys; true for typing means that a text field has them.
        /// </summary>
        public void Send(bool navigate, bool typing, params Key[] keys)
        {
            var events = new List<InputEvent>();
            foreach (var k in keys) events.Add(new InputEvent(InputEventKind.KeyDown, 0, Key: k));
            Focus.Update(F.Root, events.ToArray(), navigate, typing);
        }

        public void ShiftTab() => Focus.Update(F.Root, new[] { new InputEvent(InputEventKind.KeyDown, 0, Key: Key.Tab, Modifiers: KeyModifiers.Shift) }, true, false);
    }

    [Fact]
    public void A_layer_opens_on_its_preferred_control_and_shows_no_ring_until_a_key()
    {
        var g = new Grid();
        g.Keys();
        Assert.Equal("D", g.Focused);
        Assert.False(g.Focus.RingVisible);
        // The ring component may not exist before it is first shown; a missing one counts as
        // hidden.
        Assert.False(g.Buttons["D"].Node.GetComponent<FocusRing>()?.Enabled ?? false);
        // The first Tab shows where the focus is instead of moving it.
        g.Keys(Key.Tab);
        Assert.Equal("D", g.Focused);
        Assert.True(g.Buttons["D"].Node.GetComponent<FocusRing>()!.Enabled);
    }

    /// <summary>
    /// Tab from A passes B and C to reach D. From E, the controls C and D are equally near going up
    /// (160 across, 300 up), and C, the earlier in reading order, is expected.
    /// </summary>
    [Theory]
    // Tab in reading order, wrapping; Shift+Tab back.
    [InlineData("D", new[] { Key.Tab }, "E")]
    [InlineData("D", new[] { Key.Tab, Key.Tab }, "A")]
    [InlineData("A", new[] { Key.Tab, Key.Tab, Key.Tab }, "D")]
    // Arrows go to the nearest control that way; none that way: stay.
    [InlineData("D", new[] { Key.Up }, "B")]
    [InlineData("D", new[] { Key.Left }, "C")]
    [InlineData("D", new[] { Key.Down }, "E")]
    [InlineData("D", new[] { Key.Right }, "D")]
    [InlineData("A", new[] { Key.Right, Key.Down, Key.Left, Key.Up }, "A")]
    [InlineData("E", new[] { Key.Up }, "C")]
    public void Tab_and_the_arrows_move_the_focus(string start, Key[] keys, string expected)
    {
        var g = new Grid();
        // Shows the ring on D; each further Tab then moves one control, and since Tab wraps, the
        // loop reaches every start named in the data.
        g.Keys(Key.Tab);
        while (g.Focused != start) g.Keys(Key.Tab);
        g.Keys(keys);
        Assert.Equal(expected, g.Focused);
    }

    [Fact]
    public void Shift_tab_goes_back_and_wraps()
    {
        // The first Tab stays on D, and Shift+Tab goes back to C. Three Tabs then pass D and E and
        // wrap to A, from where Shift+Tab wraps the other way to E.
        var g = new Grid();
        g.Keys(Key.Tab);
        g.ShiftTab();
        Assert.Equal("C", g.Focused);
        g.Keys(Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("A", g.Focused);
        g.ShiftTab();
        Assert.Equal("E", g.Focused);
        g.ShiftTab();
        Assert.Equal("D", g.Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_control_even_before_the_ring_shows()
    {
        var g = new Grid();
        // No update came before this one, so the same call opens the layer on D and presses it.
        g.Keys(Key.Enter);
        Assert.Equal(new[] { "D" }, g.Clicks);
        // The first Tab only shows the ring; the second moves on.
        g.Keys(Key.Tab, Key.Space, Key.Tab, Key.Space);
        Assert.Equal(new[] { "D", "D", "E" }, g.Clicks);
    }

    [Fact]
    public void Hidden_disabled_and_background_controls_are_skipped_and_a_lost_focus_returns_to_the_first()
    {
        // Each of the three is left out for a different reason: A cannot be used, B is not active,
        // and C opts out of the focus.
        var g = new Grid();
        g.Buttons["A"].Interactable = false;
        g.Buttons["B"].Node.SetActive(false);
        g.Buttons["C"].Focusable = false;
        g.Keys();
        var list = new List<Button>();
        g.Focus.Controls(list);
        Assert.Equal(new[] { "D", "E" }, list.Select(b => b.Node.Name));

        // The ring is showing on D when D disappears. The next update moves the focus to E, the
        // only control left, and the ring must go along.
        g.Keys(Key.Tab);
        g.Buttons["D"].Node.SetActive(false);
        g.Keys();
        Assert.Equal("E", g.Focused);
        Assert.True(g.Buttons["E"].Node.GetComponent<FocusRing>()!.Enabled);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_a_new_layer_starts_afresh()
    {
        var g = new Grid();
        g.Keys(Key.Tab, Key.Tab);
        Assert.Equal("E", g.Focused);
        // The press lands at (10, 10), away from the buttons: a press anywhere hides the ring.
        g.Focus.Update(g.F.Root, new[] { new InputEvent(InputEventKind.PointerDown, 0, 1, 10, 10) }, true, false);
        Assert.False(g.Focus.RingVisible);
        Assert.False(g.Buttons["E"].Node.GetComponent<FocusRing>()!.Enabled);
        g.Focus.Reset(g.F.Root);
        // After the reset an empty update chooses again, and the preferred D wins over E, which
        // had the focus before.
        g.Keys();
        Assert.Equal("D", g.Focused);
    }

    /// <summary>
    /// With navigate off even Tab and Down do nothing, so D keeps the focus. While typing, the two
    /// Tabs still work: the first shows the ring, the second moves to E.
    /// </summary>
    [Theory]
    // A game screen (or one waiting for a key) keeps every key; a text field keeps all but Tab.
    [InlineData(false, false, new[] { Key.Enter, Key.Space, Key.Tab, Key.Down }, "", "D")]
    [InlineData(true, true, new[] { Key.Enter, Key.Space, Key.Down }, "", "D")]
    [InlineData(true, true, new[] { Key.Tab, Key.Tab }, "", "E")]
    public void Keys_stay_with_a_layer_that_takes_them(bool navigate, bool typing, Key[] keys, string clicks, string focused)
    {
        var g = new Grid();
        g.Keys();
        g.Send(navigate, typing, keys);
        Assert.Equal(clicks, string.Join(",", g.Clicks));
        Assert.Equal(focused, g.Focused);
    }

    [Fact]
    public void Modified_keys_belong_to_the_window_not_the_focus()
    {
        var g = new Grid();
        // Alt+Enter must not click D, although a plain Enter in the same state would.
        g.Focus.Update(g.F.Root, new[] { new InputEvent(InputEventKind.KeyDown, 0, Key: Key.Enter, Modifiers: KeyModifiers.Alt) }, true, false);
        Assert.Empty(g.Clicks);
    }
}

/// <summary>A list of rows in a scroll view: the wheel, the page keys and a focus that moves off screen.</summary>
public class ScrollKeysTests
{
    /// <summary>
    /// Serves as both the row height and the distance of one wheel notch, so offsets can be read in
    /// rows.
    /// </summary>
    private const float Row = 100;

    /// <summary>
    /// The content is 2000 units high in a viewport of 400, so the offset runs from 0 to 1600.
    /// </summary>
    private sealed class List
    {
        public readonly EngineFixture F = new();
        public readonly ScrollView View;
        public readonly List<Button> Rows = new();

        // A 400-unit viewport over 20 rows of 100.
        public List()
        {
            var view = F.Box(F.Root, "View", 320, 568, 600, 400);
            view.AddComponent<Image>();
            View = view.AddComponent<ScrollView>();
            View.WheelSensitivity = Row;
            View.ContentHeight = 20 * Row;
            for (int i = 0; i < 20; i++)
            {
                var row = View.Content.CreateChild("Row" + i);
                // Anchored to the content's top edge with the pivot at the row's own top, so row i
                // begins i * 100 units below the top.
                row.Rect.SetAnchors(new(0, 1), new(1, 1));
                row.Rect.Pivot = new(0.5f, 1);
                row.Rect.SizeDelta = new(0, Row);
                row.Rect.AnchoredPosition = new(0, -i * Row);
                row.AddComponent<Image>();
                Rows.Add(row.AddComponent<Button>());
            }
        }

        public void Keys(params Key[] keys)
            => F.Scene.Focus.Update(F.Root, keys.Select(k => new InputEvent(InputEventKind.KeyDown, 0, Key: k)).ToArray(), true, false);
    }

    [Fact]
    public void A_wheel_notch_moves_one_row_and_a_touchpad_fraction_a_fraction_of_it()
    {
        var l = new List();
        // A negative delta scrolls down and raises the offset: 100 after one notch, 300 after two
        // more, and 275 once a quarter notch goes back up.
        l.View.OnScroll(-1);
        Assert.Equal(Row, l.View.Offset, 0.01);
        l.View.OnScroll(-2);
        Assert.Equal(3 * Row, l.View.Offset, 0.01);
        l.View.OnScroll(0.25f);
        Assert.Equal(3 * Row - 25, l.View.Offset, 0.01);
    }

    /// <summary>
    /// A page moves 300 of the 400 visible units, so 100 stay in view. End stops at 1600, and a
    /// PageDown from there is clamped to the same offset.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.PageDown }, 300f)]
    [InlineData(new[] { Key.PageDown, Key.PageDown, Key.PageUp }, 300f)]
    [InlineData(new[] { Key.End }, 1600f)]
    [InlineData(new[] { Key.End, Key.Home }, 0f)]
    [InlineData(new[] { Key.End, Key.PageDown }, 1600f)]
    public void The_page_keys_scroll_the_list(Key[] keys, float offset)
    {
        var l = new List();
        l.Keys(keys);
        Assert.Equal(offset, l.View.Offset, 0.01);
    }

    [Fact]
    public void Tabbing_to_a_row_below_the_viewport_scrolls_it_into_view()
    {
        var l = new List();
        // Shows the ring on row 0 without moving; the five Tabs that follow reach row 5.
        l.Keys(Key.Tab);
        Assert.Same(l.Rows[0], l.F.Scene.Focus.Focused);
        for (int i = 0; i < 5; i++) l.Keys(Key.Tab);
        Assert.Same(l.Rows[5], l.F.Scene.Focus.Focused);
        // Row 5 spans 500..600 from the top: its bottom meets the viewport's bottom (400) with a margin of 8.
        Assert.Equal(208, l.View.Offset, 0.01);
        // Home scrolls to 0 but leaves the focus on row 5, so Up goes to row 4, now below the
        // viewport. Its bottom at 500 plus the margin of 8, less 400, gives 108.
        l.Keys(Key.Home);
        l.Keys(Key.Up);
        Assert.Same(l.Rows[4], l.F.Scene.Focus.Focused);
        // Row 4 spans 400..500 from the top.
        Assert.Equal(108, l.View.Offset, 0.01);
    }
}
