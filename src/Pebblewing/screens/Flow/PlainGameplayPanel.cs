using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;

namespace Pebblewing.Screens;

/// <summary>The in-run moment until the HUD replaces it: the level number at the top, nothing to press.</summary>
public sealed class PlainGameplayPanel : BaseUIController
{
    private SimpleTextComponent? _LevelText;

    public static PlainGameplayPanel Create(SceneObject canvas)
    {
        var panel = PlainUi.AddScreen<PlainGameplayPanel>(canvas, "GameplayPanel");
        panel._LevelText = PlainUi.AddTermText(panel.SceneObject, "Level", new Vector2(0f, -860f), TitleUIController.LEVEL_TEXT_KEY, 64f, PlainUi.PanelColor);
        return panel;
    }

    protected override void OnEnable() =>
        _LevelText?.SetLocalisedTextFormat(TitleUIController.LEVEL_TEXT_KEY, CurrentLevelTracker.CurrentLevelForUI);
}
