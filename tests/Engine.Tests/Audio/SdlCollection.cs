using Xunit;

namespace Engine.Tests.Audio;

/// <summary>
/// Tests that call into SDL run one at a time in this collection. (To be merged with the GL host's
/// collection once that exists.)
/// </summary>
[CollectionDefinition("SDL", DisableParallelization = true)]
public sealed class SdlCollection { }
