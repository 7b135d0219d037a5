using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>A badge of the accusation carousel: the created widget object and the player it shows.</summary>
public readonly record struct ZazaCarouselAvatar(VisualPresenter widgetObject, string id);
