using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>One colour's rule as a template holds it: its title, its description and its colour.</summary>
public sealed record ColorRule(LocalizedString title, LocalizedString text, Color color);
