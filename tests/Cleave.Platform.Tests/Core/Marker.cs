/*
 * Gives other tests an empty component to find by type.
 */
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

public sealed class Marker : Component { }
