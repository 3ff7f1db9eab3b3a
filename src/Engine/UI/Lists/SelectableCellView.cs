using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Lists;

/// <summary>
/// A cell view that reports clicks through <see cref="Selected"/> and shows whether it is selected by the colour
/// of its background graphic. A drag of the scroller does not click.
/// </summary>
public class SelectableCellView : CellView, IPointerClickHandler
{
    [SerializeField] private Graphic? background;
    [SerializeField] private Color selectedColor = Color.White;
    [SerializeField] private Color unselectedColor = Color.White;
    private bool _isSelected;

    /// <summary>Called with the cell when it is clicked.</summary>
    public Action<SelectableCellView>? Selected { get; set; }

    public Graphic? Background
    {
        get => background;
        set
        {
            background = value;
            ShowSelection();
        }
    }

    public Color SelectedColor
    {
        get => selectedColor;
        set
        {
            selectedColor = value;
            ShowSelection();
        }
    }

    public Color UnselectedColor
    {
        get => unselectedColor;
        set
        {
            unselectedColor = value;
            ShowSelection();
        }
    }

    public bool IsSelected
    {
        get => _isSelected;
        set
        {
            _isSelected = value;
            ShowSelection();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Selected?.Invoke(this);
        }
    }

    protected override void Awake() => ShowSelection();

    private void ShowSelection()
    {
        if (EngineObject.IsAlive(background))
        {
            background.Color = _isSelected ? selectedColor : unselectedColor;
        }
    }
}
