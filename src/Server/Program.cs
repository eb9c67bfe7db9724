/*
 * Builds the server, migrating its database first, then serves until shutdown.
 */
using BibleQuiz.Server;

ServerApp.Build(args).Run();
