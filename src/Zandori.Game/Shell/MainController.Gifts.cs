using System.Collections;
using Zandori.Game.Account;
using Zandori.Game.Shell.Data;

namespace Zandori.Game.Shell;

// The gifts' entry points on the main controller; the clock itself is GiftClockComponent.
public sealed partial class MainController
{
    /// <summary>The gift clock's component.</summary>
    public GiftClockComponent gifts = null!;

    /// <summary>The gift clock's times and flags.</summary>
    public GiftClock giftClock => gifts.giftClock;

    /// <summary>[0] the minute gift, [1] the daily gift has been given and its new time is not yet in place.</summary>
    public bool[] gotGift => gifts.giftClock.gotGift;

    /// <summary>Reads the record and sets the gift clock (<see cref="GiftClockComponent.InitFreeCoins"/>).</summary>
    public IEnumerator InitFreeCoins(bool isUpdate, string stampedChild = "", IGameTree? session = null) => gifts.InitFreeCoins(isUpdate, stampedChild, session);

    /// <summary>Sets the clock from a record (<see cref="GiftClockComponent.CheckGiftTimes"/>).</summary>
    public IEnumerator CheckGiftTimes(bool isUpdate, Globals.Player player, string stampedChild = "") => gifts.CheckGiftTimes(isUpdate, player, stampedChild);
}
