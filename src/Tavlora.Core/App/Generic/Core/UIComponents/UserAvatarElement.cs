using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// A person's composed avatar picture, from a room player, a user record (following its later changes) or an avatar
/// string. A new picture swaps the two picture layers (new one to opacity 1, old one to 0) so style sheets can
/// cross-fade; with "show-loading" the dice roll while the picture is being composed.
/// </summary>
public class UserAvatarElement : RuntimeVisualElement
{
    public bool showLoading;
    public float translateX;
    public float translateY;
    public float scale = 1f;
    private Sprite? userImage;
    private string? localAvatarString;
    private ImageElement? sprite1;
    private ImageElement? sprite2;
    private bool showingSprite1;
    private AnimatedDiceElement? animatedDiceElement;
    private Action? removeListener;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/UserAvatarElement";

    public override bool hideWhileLoading => false;

    /// <summary>The composed picture shown (none while composing or after a failure).</summary>
    public Sprite? UserImage => userImage;

    /// <summary>The (repaired) avatar string shown or being composed.</summary>
    public string? AvatarString => localAvatarString;

    /// <summary>The layer that holds the current picture.</summary>
    public ImageElement? ShownLayer => showingSprite1 ? sprite1 : sprite2;

    public AnimatedDiceElement? Dice => animatedDiceElement;

    /// <summary>A user's record is followed.</summary>
    public bool IsFollowingUser => removeListener != null;

    /// <summary>Shows a room player's avatar (and stops following a user).</summary>
    public Task Setup(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        StopFollowing();
        return Setup(player.avatarImageName);
    }

    /// <summary>Shows a user's avatar and follows every later change notice of the user's record until another setup or the unbinding.</summary>
    public Task Setup(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        StopFollowing();
        Action<User> changed = u => Setup(u.avatarImageName).LogAndForget();
        user.AddListener(changed).LogAndForget();
        removeListener = () => user.RemoveListener(changed).LogAndForget();
        return Setup(user.avatarImageName);
    }

    /// <summary>Shows an avatar string (and stops following a user).</summary>
    public Task SetupDirect(string? avatarImageName)
    {
        StopFollowing();
        return Setup(avatarImageName);
    }

    /// <summary>
    /// Composes and shows the picture of an avatar string; the same string again does nothing. A string whose
    /// composition failed is forgotten, so that it composes again when it comes back.
    /// </summary>
    public async Task Setup(string? avatarImageName)
    {
        if (string.Equals(localAvatarString, avatarImageName, StringComparison.Ordinal))
            return;
        localAvatarString = avatarImageName;
        userImage = null;
        var service = AvatarService.Instance;
        await service.WaitLoading();
        var name = service.FixImageIfNeeded(avatarImageName);
        localAvatarString = name;
        Sprite? picture;
        try
        {
            picture = await service.GetSpritefromString(name);
        }
        catch
        {
            if (string.Equals(localAvatarString, name, StringComparison.Ordinal))
                localAvatarString = null;
            throw;
        }
        // A later string asked for meanwhile decides the picture, whichever composition ends first.
        if (!string.Equals(localAvatarString, name, StringComparison.Ordinal))
            return;
        userImage = picture;
        SetAsDirty();
    }

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        sprite1 = this.Q<ImageElement>("sprite1");
        sprite2 = this.Q<ImageElement>("sprite2");
        animatedDiceElement = this.Q<AnimatedDiceElement>();
    }

    protected override void BindFields()
    {
        base.BindFields();
        if (animatedDiceElement != null)
            animatedDiceElement.Style.Display = showLoading;
    }

    protected override void UnbindFields()
    {
        StopFollowing();
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        foreach (var layer in new[] { sprite1, sprite2 })
        {
            if (layer == null)
                continue;
            layer.Style.TranslateX = translateX / 100f * layer.Layout.Width;
            layer.Style.TranslateY = translateY / 100f * layer.Layout.Height;
            layer.Style.Scale = scale;
        }
        if (userImage == null && showLoading)
        {
            animatedDiceElement?.Play();
            return;
        }
        animatedDiceElement?.Stop();
        if (userImage == null)
            return;
        var old = showingSprite1;
        showingSprite1 = !old;
        var (incoming, outgoing) = old ? (sprite2, sprite1) : (sprite1, sprite2);
        if (incoming != null)
        {
            incoming.Sprite = userImage;
            incoming.Style.Opacity = 1f;
        }
        if (outgoing != null)
            outgoing.Style.Opacity = 0f;
    }

    private void StopFollowing()
    {
        var remove = removeListener;
        removeListener = null;
        remove?.Invoke();
    }

    /// <summary>The avatar's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("UserAvatarElement", static () => new UserAvatarElement(),
                (nameof(showLoading), "show-loading"), (nameof(translateX), "translate-x"), (nameof(translateY), "translate-y"),
                (nameof(scale), "scale"));
    }
}
