// Two components sharing a short name, so content naming it is rejected as ambiguous.
namespace Rollaway.Engine.Tests.Content.TwinsA { public sealed class CtTwin : Component { } }
namespace Rollaway.Engine.Tests.Content.TwinsB { public sealed class CtTwin : Component { } }
