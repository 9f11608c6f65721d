/// <summary>
/// Passes only when the engine compiles and reports its expected name.
/// </summary>
public class Smoke { [Xunit.Fact] public void Builds() => Xunit.Assert.Equal("Engine", Engine.EngineInfo.Name); }
