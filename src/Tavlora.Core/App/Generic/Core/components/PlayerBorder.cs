using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A plain image tinted as a frame around an avatar picture.</summary>
public sealed class PlayerBorder : BaseComponent
{
    public AppImage? frame;
    public AppImage? avatarImage;

    public void Setup(AppColor color, Sprite? playerAvatar)
    {
        TintComponent(color);
        frame?.SetImageColor(color);
        avatarImage?.SetSprite(playerAvatar);
    }
}
