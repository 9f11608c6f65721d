/// <summary>
/// Passes whenever the test assembly compiles and loads, since it asserts a constant.
/// </summary>
public class Smoke2 { [Xunit.Fact] public void Builds() => Xunit.Assert.True(true); }
