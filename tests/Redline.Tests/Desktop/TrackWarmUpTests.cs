using Redline.Content;
using Redline.Desktop;

namespace Redline.Tests.Desktop;

public sealed class TrackWarmUpTests
{
    [Fact]
    public async Task The_warm_up_compiles_every_method_of_the_track_code_without_failing()
    {
        // Runs on the shipped content and every type of the four assemblies: a method the runtime
        // will not compile ahead must be passed over, not end the warm-up (the game would never say).
        await TrackWarmUp.Start(ContentSource.Load());
    }
}
