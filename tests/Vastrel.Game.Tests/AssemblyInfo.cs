// Each test opens its own game run (Foundation/GameRun), so test classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
