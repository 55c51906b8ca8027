using Eradication.Engine;

// Two behaviours with one short name: a file must name them in full.

namespace Eradication.Tests.SceneFiles.Left
{
    public sealed class Twin : Behaviour { }
}

namespace Eradication.Tests.SceneFiles.Right
{
    public sealed class Twin : Behaviour { }
}
