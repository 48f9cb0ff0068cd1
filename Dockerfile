# The dedicated server as a container: built with the SDK, run on the plain runtime as a user without
# privileges. docker build -t vorka-server . && docker run --rm -p 7777:7777/udp vorka-server
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
# The project files first, so the package restore stays cached while only code changes.
COPY Vorka.sln Directory.Build.props* ./
COPY src/Vorka/Vorka.csproj src/Vorka/Runtime.props src/Vorka/
COPY src/Vorka.Engine/Vorka.Engine.csproj src/Vorka.Engine/
COPY src/Vorka.Game/Vorka.Game.csproj src/Vorka.Game/
COPY src/Vorka.Generators/Vorka.Generators.csproj src/Vorka.Generators/
RUN dotnet restore src/Vorka/Vorka.csproj
COPY src/ src/
RUN dotnet publish src/Vorka/Vorka.csproj -c Release --no-restore -o /out

FROM mcr.microsoft.com/dotnet/runtime:10.0 AS run
# The image's own unprivileged user ($APP_UID) owns the settings store and nothing else.
RUN mkdir -p /var/lib/vorka && chown "$APP_UID" /var/lib/vorka
COPY --from=build /out /app
USER $APP_UID
WORKDIR /var/lib/vorka
EXPOSE 7777/udp
# The password of a private match comes from VORKA_MATCH_PASSWORD, the orchestrator's agent port from
# VORKA_ORCHESTRATOR_SDK_PORT; the arguments below are defaults that "docker run IMAGE ARGS" replaces.
ENTRYPOINT ["dotnet", "/app/vorka.dll", "--dedicated", "--headless", "--data-dir", "/var/lib/vorka"]
CMD ["--port", "7777", "--bots", "10", "--min-players", "1"]
