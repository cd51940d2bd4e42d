using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>Marks a camera or canvas scaler object that <see cref="ScreenScaler"/> must leave alone.</summary>
public sealed class ScreenScalerIgnore : Behaviour
{
}
