using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

// The store's answers to its buttons: use, buy, watch a video, the not-enough-coins dialog, the purchase's answer and back.
public sealed partial class PlayerSkinStoreUIController
{
    public void HandleUseButtonClick()
    {
        if (CurrentStoreItem != null && !PopupLayer.IsBlockingInput && _Answering == null)
        {
            Use(CurrentStoreItem);
        }
    }

    public void HandleBuyButtonClick()
    {
        var item = CurrentStoreItem;
        if (item == null || PopupLayer.IsBlockingInput || IsNotEnoughCoinsShown || _Answering != null)
        {
            return;
        }
        var before = CoinManager.CurrentCoinCount;
        if (SkinEquip.BuyPlayerSkin(item))
        {
            StartPurchaseAnswer(item, before);
            return;
        }
        ShowNotEnoughCoins();
    }

    public void HandleWatchRVButtonPressed()
    {
        var item = CurrentStoreItem;
        if (item == null || PopupLayer.IsBlockingInput)
        {
            return;
        }
        Pebblewing.Ads.AdsManager.ShowRV(RewardedVideoPlacement, () =>
        {
            var key = item.PlayerSkinStoreItemKey;
            if (SkinProgressionManager.IsSkinIDInPreview(key))
            {
                SkinProgressionManager.AddUnlockedPlayerSkin(SkinUnlockRuleDatabaseManager.FindRuleWithReward(key)?.RuleID);
            }
            else
            {
                SkinUnlocking.PlayerWatchedRVInSkinStore();
            }
            Use(item);
        }, () => SetSelectedItem(item), null);
    }

    // The dialog takes the back key while it is up (a press closes the dialog, not the store).
    private void ShowNotEnoughCoins()
    {
        if (_NotEnoughCoins == null || _NotEnoughCoins.ActiveSelf)
        {
            return;
        }
        _HideDialog ??= HideNotEnoughCoins;
        _NotEnoughCoins.SetActive(true);
        DeviceManager.AddBackButtonHandler(_HideDialog);
    }

    private void HideNotEnoughCoins()
    {
        if (_NotEnoughCoins is not { ActiveSelf: true })
        {
            return;
        }
        _NotEnoughCoins.SetActive(false);
        DeviceManager.RemoveBackButtonHandler(_HideDialog);
    }

    /// <summary>
    /// A purchase's answer: the skin goes on at once, the selected panel shows it with "It's yours!", the balance
    /// counts down from <paramref name="before"/> to what is left, and the store closes when the answer has shown.
    /// </summary>
    private void StartPurchaseAnswer(SkinUnlockRule item, int before)
    {
        SkinEquip.ChangePlayerSkin(item);
        SetSelectedItem(item);
        _Answering = item;
        _AnswerTime = 0f;
        _BalanceFrom = before;
        _BalanceTo = CoinManager.CurrentCoinCount;
        _UnlockState?.SetActive(false);
        _UseState?.SetActive(false);
        _Answer?.SetLocalisedTextFormat("skinstore.bought");
        _Answer?.SceneObject.SetActive(true);
        foreach (var cell in _Cells)
        {
            cell.UpdateIcons(cell.StoreItem != null && IsActive(cell.StoreItem));
        }
    }

    private void UpdatePurchaseAnswer()
    {
        _AnswerTime += GameTime.UnscaledDeltaTime;
        var t = Math.Clamp(_AnswerTime / BalanceCountSeconds, 0f, 1f);
        ShowBalance((int)MathF.Round(_BalanceFrom + ((_BalanceTo - _BalanceFrom) * t)));
        if (_SelectedIcon != null)
        {
            // The bird pops up in its new look: a quick grow and settle.
            var pop = 1f + (0.25f * MathF.Sin(MathF.PI * Math.Clamp(_AnswerTime / 0.4f, 0f, 1f)));
            _SelectedIcon.SizeDelta = SelectedIconSize * pop;
        }
        if (_AnswerTime < PurchaseAnswerSeconds)
        {
            return;
        }
        var item = _Answering!;
        _Answering = null;
        if (_SelectedIcon != null)
        {
            _SelectedIcon.SizeDelta = SelectedIconSize;
        }
        Use(item);
    }

    private void ShowBalance(int coins)
    {
        if (_Balance != null)
        {
            _Balance.Text = _BalanceTexts.Get(coins);
        }
    }

    /// <summary>Equips the skin, drops the badges looked at, and closes the store.</summary>
    private void Use(SkinUnlockRule item)
    {
        SkinEquip.ChangePlayerSkin(item);
        CurrentUnlockedSkinsHandler.RemoveSkinsFromCurrentUnlockedSkins();
        SetSelectedItem(item);
        DeviceManager.IsBackButtonEnabled = true;
        HandleBackButtonPressed();
    }

    /// <summary>Back to the title; the bird wears the equipped skin again.</summary>
    public void HandleBackButtonPressed()
    {
        if (!DeviceManager.IsBackButtonEnabled || !SceneObject.ActiveSelf || _Answering != null)
        {
            return;
        }
        if (IsNotEnoughCoinsShown)
        {
            HideNotEnoughCoins();
            return;
        }
        CurrentUnlockedSkinsHandler.DidEquipSkinFromPopup = false;
        PlayerSkinStore.Close();
    }
}
