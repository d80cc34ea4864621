#!/usr/bin/env bash
# Starts a throwaway ClickHouse server on loopback for the collector's tests and prints
# "PID URL" once it answers. Usage: clickhouse-server.sh FOLDER [HTTP_PORT]
# Its config, data and log live in FOLDER; stop it with: kill PID.
set -euo pipefail
dir=$(realpath -m "$1"); port=${2:-18123}; tcp=$((port + 1))
command -v clickhouse-server >/dev/null || { echo "clickhouse-server is not installed (apt-get install clickhouse-server)" >&2; exit 127; }
mkdir -p "$dir/data" "$dir/tmp"
cat > "$dir/config.xml" <<XML
<yandex>
  <logger><level>warning</level><console>1</console></logger>
  <http_port>$port</http_port>
  <tcp_port>$tcp</tcp_port>
  <listen_host>127.0.0.1</listen_host>
  <path>$dir/data/</path>
  <tmp_path>$dir/tmp/</tmp_path>
  <users_config>users.xml</users_config>
  <default_profile>default</default_profile>
  <default_database>default</default_database>
  <mark_cache_size>5368709</mark_cache_size>
</yandex>
XML
cat > "$dir/users.xml" <<XML
<yandex>
  <profiles><default></default></profiles>
  <users><default><password></password><networks><ip>127.0.0.1</ip></networks><profile>default</profile><quota>default</quota></default></users>
  <quotas><default></default></quotas>
</yandex>
XML
(cd "$dir" && exec clickhouse-server --config-file="$dir/config.xml" >"$dir/server.log" 2>&1) &
pid=$!
for _ in $(seq 1 150); do
  if curl -fsS "http://127.0.0.1:$port/?query=SELECT%201" >/dev/null 2>&1; then echo "$pid http://127.0.0.1:$port/"; exit 0; fi
  kill -0 "$pid" 2>/dev/null || { echo "clickhouse-server stopped while starting:" >&2; tail -20 "$dir/server.log" >&2; exit 1; }
  sleep 0.2
done
echo "clickhouse-server did not answer within 30 s" >&2; kill "$pid"; exit 1
