using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

/// <summary>The balance a <see cref="CurrencyElement"/> counts.</summary>
public enum CurrencyType
{
    coins = 0,
    tickets = 1,
}

/// <summary>
/// A counter of the local wallet's coins or tickets: it shows the balance at once when first drawn, and after a
/// change of the wallet counts towards the new balance every 100 ms, a tenth of the way each tick.
/// </summary>
public class CurrencyElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/CurrencyElement";

    /// <summary>The interval of the count, in milliseconds.</summary>
    public const int TickMs = 100;

    /// <summary>Which balance is counted; set from the markup attribute of the same name.</summary>
    public CurrencyType currencyType = CurrencyType.coins;

    /// <summary>The number on display.</summary>
    public int value { get; private set; }

    public LocalizedLabel? label { get; private set; }

    /// <summary>The running count, or none.</summary>
    public ScheduledItem? scheduledTask { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>The wallet's balance of <paramref name="type"/>: every stored coin (reserved ones too), or the tickets held.</summary>
    public static int Balance(CurrencyType type)
    {
        if (Wallet.Local is not { } wallet)
            return 0;
        return type == CurrencyType.tickets ? wallet.ticketCount : wallet.premiumCredits;
    }

    /// <summary>
    /// One tick of the count from <paramref name="shown"/> towards <paramref name="target"/>: a tenth of the gap in
    /// single precision, rounded away from the shown value, and the target itself once within one. Display only.
    /// </summary>
    public static int Step(int shown, int target)
    {
        var x = shown + ((target - shown) * 0.1f);
        if (MathF.Abs(x - target) < 1f)
            return target;
        return target < shown ? (int)MathF.Floor(x) : (int)MathF.Ceiling(x);
    }

    protected override void BindFields()
    {
        base.BindFields();
        StoreStyles.Add(this);
        label = this.Q<LocalizedLabel>("value");
        EnableInClassList("coin", currencyType == CurrencyType.coins);
        EnableInClassList("ticket", currencyType == CurrencyType.tickets);
        value = Balance(currencyType);
        this.SafeRegisterListener(Wallet.OnChange, ChangeValue);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        value = Balance(currencyType);
    }

    protected override void UpdateElement() =>
        label?.SetText(new LocalizedString(value.ToString("D2", CultureInfo.InvariantCulture)));

    /// <summary>The wallet changed: the count starts again from the number on display.</summary>
    public void ChangeValue()
    {
        scheduledTask?.Pause();
        if (AppCore.Core == null)
            return;
        scheduledTask = schedule.Execute(UpdateValue).Every(TickMs);
    }

    /// <summary>One tick: a step towards the balance, a redraw, and the end of the count once it is reached.</summary>
    public void UpdateValue()
    {
        if (AppCore.Core == null)
            return;
        var target = Balance(currencyType);
        value = Step(value, target);
        SetAsDirty();
        if (value == target)
            scheduledTask?.Pause();
    }

    protected override void UnbindFields()
    {
        try
        {
            scheduledTask?.Pause();
            scheduledTask = null;
        }
        catch (Exception)
        {
            // The element is leaving anyway; the schedule reference stays for the next bind to replace.
        }
        base.UnbindFields();
    }

    /// <summary>The counter's markup name and its attribute.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } = [(nameof(currencyType), "currencyType")];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("CurrencyElement", static () => new CurrencyElement(), Attributes);
    }
}
