using Xunit;

// The long runs (the endurance run, the walks) start first, beside the short ones.
[assembly: TestCollectionOrderer("TestSupport.LongRunsFirst", "AppRun.Tests")]
