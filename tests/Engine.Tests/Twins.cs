// Two components with one plain name: a file must name either of them in full.
namespace Engine.Tests.Left
{
    public sealed class Twin : Component { }
}

namespace Engine.Tests.Right
{
    public sealed class Twin : Component { }
}
