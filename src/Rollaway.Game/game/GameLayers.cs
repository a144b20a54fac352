using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>The object layers the game uses; registered once at start-up under fixed indices.</summary>
public static class GameLayers
{
    public const int UI = 5;
    public const int Player = 8;
    public const int RotatingLift = 9;
    public const int Scenery = 10;


    public static void Register()
    {
        Define(UI, "UI");
        Define(Player, "Player");
        Define(RotatingLift, "RotatingLift");
        Define(Scenery, "Scenery");
    }

    static void Define(int index, string name)
    {
        if (Layers.NameToLayer(name) != index) Layers.Set(index, name);
    }
}
