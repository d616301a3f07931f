return Grimhold.AttackRuns.AttackRun.Run(args);
