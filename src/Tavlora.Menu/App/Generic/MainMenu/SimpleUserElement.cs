using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>A user's composed avatar picture filling the element.</summary>
public class SimpleUserElement : RuntimeVisualElement
{
    private readonly ImageElement _picture = new(name: "user-picture") { PickingMode = PickingMode.Ignore };

    public SimpleUserElement()
    {
        _picture.Style.Position = Position.Absolute;
        _picture.Style.Left = 0f;
        _picture.Style.Top = 0f;
        _picture.Style.Width = Length.Percent(100);
        _picture.Style.Height = Length.Percent(100);
        HierarchyAdd(_picture);
    }

    /// <summary>The user shown.</summary>
    public User? user { get; private set; }

    /// <summary>The user's composed picture, once it is made.</summary>
    public Sprite? userImage { get; private set; }

    /// <summary>The picture drawn right now.</summary>
    public Sprite? ShownPicture => _picture.Sprite;

    public override bool hasVisualTree => false;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && user != null && userImage != null;

    /// <summary>Shows <paramref name="shown"/>'s avatar; fails with the avatar service's error, keeping the earlier picture.</summary>
    public async Task Setup(User shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        user = shown;
        var picture = await AvatarService.Instance.GetSpritefromString(shown.avatarImageName);
        userImage = picture;
        SetAsDirty();
    }

    protected override void UpdateElement() => _picture.Sprite = userImage;
}
