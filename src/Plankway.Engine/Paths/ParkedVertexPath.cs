namespace Plankway.Engine.Paths;

/// <summary>A sampled path left with its curve by a holder that went, with what it was sampled from and how.</summary>
internal sealed record ParkedVertexPath(VertexPath Path, int Version, float MaxAngleError, float MinVertexSpacing, float VertexSpacing);
