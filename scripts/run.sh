#!/usr/bin/env bash
# Sets up, builds the client, builds the sample content (only when its inputs changed), serves it on a
# free loopback port and runs the client window against it. Extra arguments go to the client; a
# -hostUrl= among them wins over the local server (the client takes the first one it finds).
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/setup.sh
dotnet build Client.slnx -c Release

content_root=out/content
stamp="$content_root/.inputs.sha256"
pointer="$content_root/PC/PombraNewTest/DefaultPackage.base-20261119-1.update.json"
hotupdate=src/HotUpdate/bin/Release/net10.0/HotUpdate.dll

# The content depends on the authored package files and on the downloaded assembly's sources.
inputs_hash() {
  find content/package src/HotUpdate \( -name bin -o -name obj \) -prune -o -type f -print \
    | LC_ALL=C sort | xargs -d '\n' sha256sum | sha256sum | cut -d' ' -f1
}

hash="$(inputs_hash)"
if [ -f "$stamp" ] && [ -f "$pointer" ] && [ "$(cat "$stamp")" = "$hash" ]; then
  echo "Sample content is up to date in $content_root."
else
  version="$(date -u +%Y-%m-%d-%H%M%S)"
  echo "Building sample content version $version into $content_root ..."
  dotnet tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll \
    --content content/package --out "$content_root" --version "$version" --hotupdate "$hotupdate"
  # Written last and by rename: an interrupted build is built again next time.
  echo "$hash" > "$stamp.tmp"
  mv -f "$stamp.tmp" "$stamp"
fi

work="$(mktemp -d)"
server_log=out/content-server.log
server_pid=
stop_server() {
  if [ -n "$server_pid" ]; then
    kill "$server_pid" 2>/dev/null || true
    wait "$server_pid" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap stop_server EXIT

dotnet tools/ContentServer/bin/Release/net10.0/ContentServer.dll \
  --root "$content_root" --port 0 --url-file "$work/url" >"$server_log" 2>&1 &
server_pid=$!

for _ in $(seq 1 300); do
  [ -s "$work/url" ] && break
  if ! kill -0 "$server_pid" 2>/dev/null; then
    echo "The content server did not start:" >&2
    cat "$server_log" >&2
    exit 1
  fi
  sleep 0.1
done
if [ ! -s "$work/url" ]; then
  echo "The content server gave no address within 30 seconds (log: $server_log)." >&2
  exit 1
fi
url="$(head -n 1 "$work/url")"
url="${url%/}"
echo "Content server on $url (log: $server_log)."

# Not exec: the trap must stop the server once the client has gone. The fallback is the same server,
# so nothing is fetched from outside this machine.
status=0
dotnet src/Client.App/bin/Release/net10.0/Client.App.dll "$@" -hostUrl="$url" -fallbackHostUrl="$url" || status=$?
exit "$status"
