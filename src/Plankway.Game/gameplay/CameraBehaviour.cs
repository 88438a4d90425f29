using Plankway.Engine.Core;
using TarvelSDKSlim;

namespace Plankway.Game.Gameplay;

/// <summary>Marks the camera; it only carries its place in the creation order.</summary>
[ExecutionOrder(eExecutionOrderBase.CameraBehaviour)]
public class CameraBehaviour : Behaviour
{
}
