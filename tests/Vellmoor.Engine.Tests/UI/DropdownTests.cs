/*
 * Drives a Dropdown with three options through its properties and through pointer clicks, and
 * checks its value, caption, open list and change events together. xUnit builds a new instance for
 * each test, so the constructor is the common setup and _changes starts empty. The constructor
 * ends by running a frame, before a test clicks anything. Clicks are in screen pixels with y down,
 * while AddImage places things with y up on a canvas 720 high.
 */
namespace Vellmoor.Engine.Tests.UI;

public sealed class DropdownTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly Dropdown _dropdown;
    private readonly Text _caption;
    private readonly List<int> _changes = [];

    public DropdownTests()
    {
        // Canvas y 500 to 540 is screen y 180 to 220, so a click at (200, 200) lands in the middle
        // of the control.
        var obj = _ui.AddImage("Seats", _ui.CanvasObject.Transform, 100, 500, 200, 40);
        _dropdown = obj.AddComponent<Dropdown>();
        var label = new SceneObject("Label");
        UiFixture.Place(label, 0, 0, 200, 40);
        label.Transform.SetParent(obj.Transform);
        _caption = label.AddComponent<Text>();
        // The caption covers the whole control; as a raycast target it would be hit in front of
        // the control's image.
        _caption.RaycastTarget = false;
        _dropdown.CaptionText = _caption;
        _dropdown.AddOptions(["两人", "三人", "四人"]);
        _dropdown.OnValueChanged.AddListener(_changes.Add);
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_caption_shows_the_chosen_option_and_changes_are_heard()
    {
        Assert.Equal("两人", _caption.Value);

        _dropdown.Value = 2;
        _dropdown.Value = 2;
        // Index 9 is past the last option, 2, and must add no further change; the silent set after
        // it must still update the caption.
        _dropdown.Value = 9;
        _dropdown.SetValueWithoutNotify(0);

        Assert.Equal([2], _changes);
        Assert.Equal(0, _dropdown.Value);
        Assert.Equal("两人", _caption.Value);
        _dropdown.ClearOptions();
        Assert.Equal("", _caption.Value);
    }

    [Fact]
    public void A_click_opens_the_list_and_a_click_on_an_item_chooses_it_and_closes_the_list()
    {
        _ui.Click(200, 200);
        Assert.True(_dropdown.IsExpanded);
        Assert.Equal(3, SceneObject.FindByName(Dropdown.ListName)!.Transform.ChildCount);

        // The control ends at screen y 220; with rows 40 high the third spans 300 to 340, so y 320
        // picks index 2.
        _ui.Click(200, 320);

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal("四人", _caption.Value);
        Assert.Equal([2], _changes);
        Assert.Null(SceneObject.FindByName(Dropdown.ListName));
    }

    [Fact]
    public void The_open_list_is_drawn_over_what_follows_the_control()
    {
        _ui.AddImage("Below", _ui.CanvasObject.Transform, 100, 380, 200, 120, Color.Red);
        _ui.Host.Step();
        _ui.Click(200, 200);

        // Screen (290, 330) lies inside the red image, which covers y 220 to 340 and comes later
        // in the hierarchy, so red here would mean the list was drawn beneath it.
        var pixel = _ui.Screen.GetPixel(290, 330);
        Assert.Equal((_dropdown.ListColor.R8, _dropdown.ListColor.G8, _dropdown.ListColor.B8), (pixel.R8, pixel.G8, pixel.B8));
    }

    [Fact]
    public void A_click_beside_the_list_closes_it_without_a_change()
    {
        _ui.Click(200, 200);
        _ui.Click(900, 600);

        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
        Assert.Null(SceneObject.FindByName(Dropdown.BlockerName));
    }

    [Fact]
    public void A_second_click_on_the_control_closes_the_list_without_a_change()
    {
        _ui.Click(200, 200);
        _ui.Click(200, 200);

        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);
    }
}
