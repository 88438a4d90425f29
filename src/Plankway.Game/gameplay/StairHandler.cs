using Plankway.Engine.Core;


namespace Plankway.Game.Gameplay;

/// <summary>Marks a plank pickup and how many planks it adds.</summary>
public class StairHandler : Behaviour
{
    public bool Is_collected;

    public int TotalStair = 2;
}
