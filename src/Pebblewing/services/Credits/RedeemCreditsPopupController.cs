/*
 * Builds the credits popup and fills it from one RedeemedCredits. RedeemRewardManager registers
 * Create as the popup's factory and calls Setup after putting the popup on screen, so Create makes
 * empty lines and Setup gives them text or hides them. The OK button and the back action share one
 * handler, which hides the popup, tells the manager that the grants were seen and, if Setup noted
 * a level, reloads the game scene.
 */
using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>
/// "RedeemCredits": lists what support granted, one line per kind of grant under the intro, with an OK button.
/// After a level credit the button also reloads the game scene, so the new level is the one on screen.
/// </summary>
public sealed class RedeemCreditsPopupController : BasePopupController
{
    public const string RCPopupTitleKey = "redeemcredits.title";
    public const string RCPopupIntroKey = "redeemcredits.intro";
    public const string RCPopupCoinMessageKey = "redeemcredits.coins";
    public const string RCPopupLevelMessageKey = "redeemcredits.level";
    public const string RCPopupOptOutMessageKey = "redeemcredits.optout";
    public const string RCPopupPlayerSkinMessageKey = "redeemcredits.skins";
    public const string RCPopupOKButtonKey = "redeemcredits.ok";

    private const float LineHeight = 90f;

    private SimpleTextComponent? _Title;
    private SimpleTextComponent? _Intro;
    private readonly List<SimpleTextComponent> _Lines = new();
    /// <summary>
    /// Set by Setup from the level grant and cleared when the popup closes, so a second tap cannot
    /// start another reload.
    /// </summary>
    private bool _ReloadOnClose;

    public UiButton? OkButton { get; private set; }

    /// <summary>The texts on screen, title first, one per line, as the player reads them.</summary>
    public string ShownText
    {
        get
        {
            var text = new StringBuilder();
            Append(text, _Title);
            Append(text, _Intro);
            foreach (var line in _Lines)
            {
                Append(text, line);
            }
            return text.ToString().TrimEnd('\n');
        }
    }

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, controller) = PopupControllers.Create<RedeemCreditsPopupController>(canvas, PopupName.REDEEM_CREDITS, new Vector2(860f, 900f));
        controller._Title = PopupUi.AddTerm(panel, "Title", new Vector2(0f, -340f), new Vector2(800f, 100f), RCPopupTitleKey, 68f);
        controller._Intro = PopupUi.AddTerm(panel, "Intro", new Vector2(0f, -220f), new Vector2(800f, 80f), RCPopupIntroKey, 48f);
        // Four lines, one for each kind of grant Setup can show, at y = -120, -30, 60 and 150. A
        // fifth kind needs a fifth line here, or Show would index past the list.
        for (var i = 0; i < 4; i++)
        {
            controller._Lines.Add(PopupUi.AddTerm(panel, "Line" + i, new Vector2(0f, -120f + i * LineHeight), new Vector2(800f, 80f), string.Empty, 48f));
        }
        controller.OkButton = PopupUi.AddButton(popup, panel, "OkButton", new Vector2(0f, 320f), RCPopupOKButtonKey, controller.OnOkButtonTapped);
        PopupUi.CloseOnBack(popup, controller.OnOkButtonTapped);
        return popup;
    }

    /// <summary>Shows one line per kind of grant, in the order they were applied: coins, level, opt-out, skins.</summary>
    public void Setup(RedeemedCredits redeemed)
    {
        ArgumentNullException.ThrowIfNull(redeemed);
        _ReloadOnClose = redeemed.LevelRedeemed;
        var line = 0;
        if (redeemed.Coins > 0)
        {
            Show(line++, RCPopupCoinMessageKey, redeemed.Coins);
        }
        if (redeemed.LevelRedeemed)
        {
            Show(line++, RCPopupLevelMessageKey, redeemed.Level);
        }
        if (redeemed.OptedOut)
        {
            Show(line++, RCPopupOptOutMessageKey);
        }
        if (redeemed.Skins > 0)
        {
            Show(line++, RCPopupPlayerSkinMessageKey, redeemed.Skins);
        }
        for (; line < _Lines.Count; line++)
        {
            _Lines[line].SceneObject.SetActive(false);
        }
    }

    public void OnOkButtonTapped()
    {
        PopupManager.HidePopupWithName(PopupName.REDEEM_CREDITS);
        // Clears the pending grants before the reload: while they are set, the manager's
        // scene-loaded handler would show the popup again in the reloaded scene.
        RedeemRewardManager.Instance?.OnPopupClosed();
        if (_ReloadOnClose)
        {
            _ReloadOnClose = false;
            RedeemRewardManager.ReloadGameScene();
        }
    }

    private void Show(int line, string term, params object[] parameters)
    {
        var text = _Lines[line];
        // An earlier Setup may have hidden this line.
        text.SceneObject.SetActive(true);
        text.SetLocalisedTextFormat(term, parameters);
    }

    private static void Append(StringBuilder text, SimpleTextComponent? component)
    {
        // Skips a missing component, a hidden line and an empty text, so unused lines leave no
        // blank rows in ShownText.
        if (component is { SceneObject.ActiveSelf: true } && component.TextComponent?.Text is { Length: > 0 } shown)
        {
            text.Append(shown).Append('\n');
        }
    }
}
