using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>One kind's template group: interchangeable templates, one drawn per spawn, and where it sits on a spawn point.</summary>
[Serializable]
public sealed class Objects
{
    public Template[] obstacles = [];
    public Vector3 offset;
}
