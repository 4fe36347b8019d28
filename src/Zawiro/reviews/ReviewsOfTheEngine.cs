using Zawiro.Platform;
using Zawiro.Services;

namespace Zawiro.Reviews;

/// <summary>The game's review store, reached from its engine's services.</summary>
public static class ReviewsOfTheEngine
{
    extension(EngineServices services)
    {
        /// <summary>Every word's memory and the review log (`reviews.db`), written off the main thread.</summary>
        public ReviewStore Reviews => GameServices.Of(services).Reviews;
    }
}
