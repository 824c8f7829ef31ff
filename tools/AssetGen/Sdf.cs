namespace Pivra.AssetGen;

/// <summary>Signed distance from a point to a shape, in pixels; negative inside.</summary>
internal delegate float Sdf(float x, float y);
