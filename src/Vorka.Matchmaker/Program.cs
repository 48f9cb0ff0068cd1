/*
 * Starts the matchmaker, prints the relay's UDP port and the HTTP addresses once started, then
 * waits for shutdown.
 */
using Microsoft.Extensions.DependencyInjection;
using Vorka.Matchmaker;
using Vorka.Matchmaker.Relay;

var app = MatchmakerApp.Build(args);
await app.StartAsync();
Console.WriteLine($"relay udp port {app.Services.GetRequiredService<RelayServer>().Port}");
foreach (var url in app.Urls) Console.WriteLine($"matchmaking http {url}");
await app.WaitForShutdownAsync();
