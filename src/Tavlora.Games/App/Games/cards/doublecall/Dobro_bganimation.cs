/*
 * Copies completion and seed into the material's _Completion and _Seed floats on every Update, so
 * code that wants to animate the background changes these fields; a value set straight on the
 * material is overwritten at the next Update.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>Feeds the background material its two animated values each frame.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's templates know it by.")]
public sealed class Dobro_bganimation : Behaviour
{
    public const string kCompletion = "_Completion";
    public const string kSeed = "_Seed";

    public Material? material;
    public float completion = 1.24f;
    public float seed = 448f;

    protected override void Update()
    {
        base.Update();
        // Without a material both writes are skipped, so it may be assigned later.
        material?.SetFloat(kCompletion, completion);
        material?.SetFloat(kSeed, seed);
    }
}
